/*
 * Stamps log messages with a level and local time and passes them to the attached sinks. Info,
 * Warning and Error all go through Logger.Write, which calls the sinks one after another in the
 * order they were added, on the caller's thread and under one lock. The console and file sinks
 * share Logger.Format for their lines, while the capturing sink keeps the unformatted entries. A
 * logger with no sinks drops what it is given.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Balade.Platform.Diagnostics;

/// <summary>
/// Declared from least to most severe, because ConsoleLogSink compares levels with the less-than
/// operator.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: every line goes to each attached sink. Texts are written exactly as given,
/// so content authors and tests can match the lines the app is documented to write.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = [];
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Taken once, before the lock, so the sinks all show the same time for an entry; entries
        // from competing threads may be written slightly out of time order.
        var entry = new LogEntry(level, message, DateTime.Now);
        // Held while the sinks write, so a slow sink delays other logging threads. A sink must not
        // add or remove sinks from its Write: the lock lets the same thread back in, and changing
        // the list breaks the loop.
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (IOException)
                {
                    // A full disk or a closed console must not take the app down with it.
                }
            }
        }
    }

    /// <summary>
    /// Level names are padded to five characters so that messages line up.
    /// </summary>
    internal static string Format(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {level} {entry.Message}");
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(Logger.Format(entry));
    }
}

/// <summary>Appends every line to a UTF-8 file, flushed per line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            // Does nothing when the folder exists; a bare file name has no folder part and skips
            // this.
            Directory.CreateDirectory(folder);
        }

        // Keeps earlier runs' lines, lets other programs open the log meanwhile, and writes no
        // byte order mark.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => _writer.WriteLine(Logger.Format(entry));

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not grow with later writes.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    /// <summary>
    /// Evaluated lazily: enumerating the result again includes entries written since.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public IEnumerable<string> Infos => Messages(LogLevel.Info);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public bool Contains(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);
}
