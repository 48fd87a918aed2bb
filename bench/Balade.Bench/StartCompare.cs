using System.Diagnostics;
using System.Globalization;

namespace Balade.Bench;

/// <summary>
/// Start-up as whole processes, side by side: the bare raylib window (<see cref="BareWindowStart"/>) against the
/// published app run up to its main layer's first frame with its package current, in alternating pairs; prints the
/// medians and their ratio. With <c>--run-sh</c> it also times <c>./run.sh</c> against the published app it starts.
/// Under xvfb-run without a display:
/// <c>dotnet run -c Release --project bench/Balade.Bench -- start-compare [--runs N] [--app PATH] [--run-sh]</c>.
/// The app defaults to the one <c>./run.sh</c> publishes; publish it first (one <c>./run.sh --frames 1</c> does).
/// </summary>
public static class StartCompare
{
    private const string MainLayerPath = "Root/MainCanvas/MainLayer";

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    public static int Run(string[] args)
    {
        var runs = 15;
        string? app = null;
        var runSh = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--app" when i + 1 < args.Length:
                    app = Path.GetFullPath(args[++i]);
                    break;
                case "--run-sh":
                    runSh = true;
                    break;
                default:
                    Console.Error.WriteLine($"StartCompare.Run: unknown argument '{args[i]}' (--runs N, --app PATH, --run-sh)");
                    return 2;
            }
        }

        var repo = RepositoryRoot();
        app ??= repo is null ? null : Path.Combine(repo, "src", "Balade", "bin", "publish", "Balade");
        if (app is null || !File.Exists(app))
        {
            Console.Error.WriteLine($"StartCompare.Run: no published app at {app ?? "(no repository found)"}; run ./run.sh --frames 1 first, or give --app");
            return 2;
        }

        var work = Directory.CreateTempSubdirectory("balade-start-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            var script = Path.Combine(work.FullName, "quit-at-main-layer.txt");
            File.WriteAllText(script, $"waitfor {MainLayerPath} timeout=60\nquit\n");
            var appRun = Command(app, "--data-dir", data, "--script", script);
            var bareRun = Command(Environment.ProcessPath ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "Balade.Bench.dll"), "bare-window");

            // The first run downloads the package (and leaves the start-up profile); every timed run finds it current.
            foreach (var warm in new[] { appRun, appRun, bareRun })
            {
                if (Time(warm) is null)
                {
                    return 1;
                }
            }

            var ok = Compare("bare raylib window", bareRun, "Balade to its main layer", appRun, runs);
            if (ok && runSh && repo is not null)
            {
                var shRun = Command("bash", Path.Combine(repo, "run.sh"), "--data-dir", data, "--script", script);
                ok = Time(shRun) is not null && Compare("published app", appRun, "./run.sh", shRun, runs);
            }

            return ok ? 0 : 1;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static bool Compare(string baseName, ProcessStartInfo baseline, string name, ProcessStartInfo measured, int runs)
    {
        var baseTimes = new List<double>();
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Alternate which side goes first, so that a drift in the machine's load falls on both.
            var first = i % 2 == 0;
            var a = first ? Time(baseline) : Time(measured);
            var b = first ? Time(measured) : Time(baseline);
            if (a is null || b is null)
            {
                return false;
            }

            baseTimes.Add(first ? a.Value : b.Value);
            times.Add(first ? b.Value : a.Value);
        }

        var baseMedian = Timing.Median(baseTimes);
        var median = Timing.Median(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{baseName,-28} median {baseMedian:0.000} s  (min {baseTimes.Min():0.000}, max {baseTimes.Max():0.000})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-28} median {median:0.000} s  (min {times.Min():0.000}, max {times.Max():0.000})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {median / baseMedian:0.00}x over {runs} alternating pairs"));
        return true;
    }

    /// <summary>Seconds from starting the process to its exit; null (with the reason on the standard error) when it failed.</summary>
    private static double? Time(ProcessStartInfo info)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"StartCompare.Time: {info.FileName} did not end within {RunLimit.TotalMinutes} minutes");
            return null;
        }

        var seconds = watch.Elapsed.TotalSeconds;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"StartCompare.Time: {info.FileName} {string.Join(' ', info.ArgumentList)} ended with {process.ExitCode}:\n{Tail(output)}");
            return null;
        }

        return seconds;
    }

    private static void Keep(System.Text.StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Tail(System.Text.StringBuilder output)
    {
        lock (output)
        {
            var text = output.ToString();
            return text.Length > 4000 ? text[^4000..] : text;
        }
    }

    private static ProcessStartInfo Command(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // A start-up trace would add its own writes to the app's side.
        info.Environment.Remove("BALADE_TRACE_STARTUP");
        return info;
    }


    internal static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Balade.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
