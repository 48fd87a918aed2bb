using System.Diagnostics;

namespace Balade.Platform.Video;

/// <summary>
/// One run of Debian's <c>ffmpeg</c> or <c>ffprobe</c>, started with an argument list (never through a
/// shell). Its standard output is the data; the last lines of its error output are kept for the log.
/// </summary>
internal sealed class FfmpegProgram : IDisposable
{
    private const int KeptErrorLines = 4;

    private readonly Process _process;
    private readonly Queue<string> _errors = new();
    private readonly Lock _lock = new();
    private bool _disposed;

    private FfmpegProgram(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data))
            {
                return;
            }

            lock (_lock)
            {
                _errors.Enqueue(e.Data.Trim());
                while (_errors.Count > KeptErrorLines)
                {
                    _errors.Dequeue();
                }
            }
        };
        _process.BeginErrorReadLine();
    }

    public int Id { get; private set; }

    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The last lines the program wrote to its error output, joined; empty when it wrote none.</summary>
    public string ErrorText
    {
        get
        {
            lock (_lock)
            {
                return string.Join(" | ", _errors);
            }
        }
    }

    /// <summary>The exit code once the program has ended, else null.</summary>
    public int? ExitCode
    {
        get
        {
            try
            {
                return _process.HasExited ? _process.ExitCode : null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>The full path of <paramref name="name"/> on the PATH, or null when it is not installed.</summary>
    public static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Starts <paramref name="program"/> (ffmpeg or ffprobe, found on the PATH) with these arguments.</summary>
    /// <exception cref="FileNotFoundException">The program is not installed.</exception>
    public static FfmpegProgram Start(string program, IEnumerable<string> arguments)
    {
        var executable = Find(program) ?? throw new FileNotFoundException($"the program '{program}' is not installed (Debian: apt-get install ffmpeg)");
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"the program '{program}' did not start");
        return new FfmpegProgram(process) { Id = process.Id };
    }

    /// <summary>The input argument for a local file: an absolute path behind "file:", so no name reads as an option or another protocol.</summary>
    public static string InputOf(string fullPath) => "file:" + fullPath;

    /// <summary>Waits for the end; false (and the program killed) when it runs longer than <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout))
        {
            // The parameterless wait lets the error output's reader finish its last lines.
            _process.WaitForExit();
            return true;
        }

        Kill();
        return false;
    }

    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Exited between the check and the kill.
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Kill();
        _process.Dispose();
    }
}
