using System.Diagnostics;
using System.Text;

namespace Balade.EndToEnd.Tests;

/// <summary>The real program (the built Balade.dll, or the published app) as a separate process, its console output collected.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly XDisplays.Lease _display;
    private readonly StringBuilder _output = new();

    private AppProcess(Process process, XDisplays.Lease display)
    {
        _process = process;
        _display = display;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The X display the app's window is on (for xdotool); null when it is the tests' own.</summary>
    public string? Display => _display.Display;

    /// <summary>Whether the app run is compiled to native code (a published app without its assembly beside it).</summary>
    public static bool IsNative =>
        Environment.GetEnvironmentVariable("BALADE_APP") is { Length: > 0 } published
        && !File.Exists(Path.Combine(Path.GetDirectoryName(published) ?? ".", "Balade.dll"));

    public static AppProcess Start(params string[] args) => Start(null, args);

    /// <summary>The app with these variables added to its environment (a PATH that finds a stand-in program first...).</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // BALADE_APP names a published app to run instead (./test.sh gives the one ./run.sh starts, compiled ahead of time).
        var published = Environment.GetEnvironmentVariable("BALADE_APP");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(published) ? "dotnet" : published)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        if (string.IsNullOrEmpty(published))
        {
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Balade.dll"));
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var display = XDisplays.Take();
        try
        {
            // A test that sets DISPLAY itself (none, or one nobody serves) keeps it.
            if (display.Display is not null && environment?.ContainsKey("DISPLAY") != true)
            {
                info.Environment["DISPLAY"] = display.Display;
            }

            return new AppProcess(Process.Start(info)!, display);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    /// <summary>Runs the app to its end; a run past <paramref name="timeout"/> is killed and reported with code -1.</summary>
    public static (int Code, string Output) Run(TimeSpan timeout, params string[] args) => Run(null, timeout, args);

    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string>? environment, TimeSpan timeout, params string[] args)
    {
        using var app = Start(environment, args);
        if (!app.WaitForExit(timeout))
        {
            return (-1, $"the app did not quit within {timeout.TotalMinutes:0} minutes\n" + app.Output());
        }

        return (app.ExitCode, app.Output());
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // The parameterless wait lets the redirected output drain.
        _process.WaitForExit();
        return true;
    }

    public string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
        _display.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
