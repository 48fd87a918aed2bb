/*
 * Picks what to run from the first argument: a known name hands over to that benchmark's own Run
 * and returns its exit code, and anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Balade.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] throws on an empty array; the match is
        // case-sensitive.
        if (args.Length > 0 && args[0] == "window")
        {
            return WindowBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "map-window")
        {
            return MapWindowBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "map-pois-window")
        {
            return MapMarkersWindowBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "demo-frames")
        {
            return DemoFramesBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "bare-window")
        {
            return BareWindowStart.Run();
        }

        if (args.Length > 0 && args[0] == "demo-walk-memory")
        {
            return DemoWalkMemory.Run(args);
        }

        if (args.Length > 0 && args[0] == "start-compare")
        {
            // The name stays in args, so StartCompare reads its options from index 1.
            return StartCompare.Run(args);
        }

        // Reached with no arguments too, or with switcher options such as --filter "*UnzipBench*".
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
