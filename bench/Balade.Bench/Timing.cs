using System.Diagnostics;

namespace Balade.Bench;

/// <summary>The measuring the whole-process and window benchmarks share.</summary>
internal static class Timing
{
    /// <summary>Milliseconds each of <paramref name="frames"/> calls of <paramref name="frame"/> took.</summary>
    public static double[] Measure(int frames, Action frame)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return times;
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// The command that starts a build of the app with <paramref name="args"/>, its output redirected: a .dll runs on
    /// the .NET runtime; anything else is a published app (the native one ./run.sh starts).
    /// </summary>
    public static ProcessStartInfo AppCommand(string app, IEnumerable<string> args)
    {
        var managed = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            info.ArgumentList.Add(app);
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }
}
