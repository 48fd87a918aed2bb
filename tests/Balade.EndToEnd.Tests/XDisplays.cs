using System.Diagnostics;

namespace Balade.EndToEnd.Tests;

/// <summary>
/// A virtual X display (Xvfb) of its own for each app process the tests start, so that several apps run side
/// by side without sharing a pointer, a keyboard focus or a key map, and each test starts on a display no earlier
/// test has touched. At most <see cref="Parallel"/> apps run at once: every one draws with the software
/// renderer, and a machine shared with builds must keep each window's frames coming.
/// Without Xvfb the apps use the tests' own display, one at a time.
/// </summary>
internal static class XDisplays
{
    /// <summary>How many apps may run at once: BALADE_E2E_PARALLEL, else one per four cores, 1 to 4.</summary>
    public static readonly int Parallel = ReadParallel();

    private static readonly string? Xvfb = FindXvfb();

    // A display that is not up in this time is reported, not waited for: Xvfb starts in well under a second.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    // The free slots, and how many of the waiting apps are the long runs, which go first.
    private static readonly object Gate = new();
    private static readonly AsyncLocal<bool> LongRun = new();
    private static int _free = Xvfb is null ? 1 : Parallel;
    private static int _longWaiting;

    // The servers still up, stopped when the test process ends even if a test never disposed its app.
    private static readonly HashSet<Process> Running = [];

    private static bool _cleanupRegistered;

    /// <summary>
    /// Marks the apps the calling test starts from here on as a long run, which takes the next free slot before
    /// the others: started last, the longest test would make the whole run wait for it alone.
    /// </summary>
    public static void StartsALongRun() => LongRun.Value = true;

    /// <summary>Waits for a free slot and starts a display; dispose it once the app is gone.</summary>
    public static Lease Take()
    {
        Acquire(LongRun.Value);
        try
        {
            return Xvfb is null ? new Lease(null, null) : Start(Xvfb);
        }
        catch
        {
            ReleaseSlot();
            throw;
        }
    }

    private static void Acquire(bool longRun)
    {
        lock (Gate)
        {
            if (longRun)
            {
                _longWaiting++;
            }

            while (_free == 0 || (!longRun && _longWaiting > 0))
            {
                Monitor.Wait(Gate);
            }

            if (longRun)
            {
                _longWaiting--;
            }

            _free--;
        }
    }

    private static void ReleaseSlot()
    {
        lock (Gate)
        {
            _free++;
            Monitor.PulseAll(Gate);
        }
    }

    private static Lease Start(string xvfb)
    {
        // -displayfd: the server picks a free display number itself and writes it once it takes connections,
        // so two runs on one machine never race for the same number.
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(a);
        }

        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        lock (Running)
        {
            Running.Add(server);
            if (!_cleanupRegistered)
            {
                _cleanupRegistered = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
            }
        }

        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartTimeout) || !int.TryParse(number.Result, out var display))
        {
            Stop(server);
            string seen;
            lock (errors)
            {
                seen = errors.ToString();
            }

            throw new InvalidOperationException($"Xvfb gave no display number within {StartTimeout.TotalSeconds:0} s (it said: {number.Status}, {seen})");
        }

        return new Lease(server, ":" + display);
    }

    private static void StopAll()
    {
        Process[] left;
        lock (Running)
        {
            left = [.. Running];
        }

        foreach (var server in left)
        {
            Stop(server);
        }
    }

    private static void Stop(Process server)
    {
        lock (Running)
        {
            if (!Running.Remove(server))
            {
                return;
            }
        }

        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        server.Dispose();
    }

    private static int ReadParallel()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("BALADE_E2E_PARALLEL"), out var asked) && asked >= 1)
        {
            return asked;
        }

        return Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    }

    private static string? FindXvfb()
    {
        return OperatingSystem.IsWindows() ? null : (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>One app's display (null: the tests' own) and its slot.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly Process? _server;
        private bool _disposed;

        internal Lease(Process? server, string? display)
        {
            _server = server;
            Display = display;
        }

        /// <summary>The DISPLAY value for the app and for xdotool; null to keep the inherited one.</summary>
        public string? Display { get; }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_server is not null)
            {
                Stop(_server);
            }

            ReleaseSlot();
        }
    }
}
