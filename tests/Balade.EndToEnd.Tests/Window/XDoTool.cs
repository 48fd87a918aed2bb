using System.Diagnostics;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>Sends real X input events with the xdotool program (arguments as a list, never through a shell).</summary>
public static class XDoTool
{
    public static string? Path { get; } = Find();

    // "search --sync" waits for the window to open, which a loaded machine may take long to do.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>xdotool on the tests' own display.</summary>
    public static string Run(params string[] arguments) => On(null, arguments);

    /// <summary>xdotool on <paramref name="display"/> (an app's own display; null: the tests' own).</summary>
    public static string On(string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xdotool is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");

        // Both streams read while waiting, so a stuck xdotool is stopped by the time-out rather than a blocking read.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish within {Timeout.TotalSeconds:0} s on display {display ?? "of the tests"}");
        }

        process.WaitForExit();
        return output.Result.Trim();
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = System.IO.Path.Combine(dir, "xdotool");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
