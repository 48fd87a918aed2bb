using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Storage;

namespace Balade.Startup;

/// <summary>
/// What <see cref="AppBoot.Begin"/> set going before the window: the settings, the log and, for a visit, the
/// content server, the start scene's file and the engine being prepared on a worker.
/// </summary>
public sealed class AppStart
{
    internal AppStart(AppSettings settings, DataDirectory data, Logger log, FileLogSink? file)
    {
        Settings = settings;
        Data = data;
        Log = log;
        File = file;
    }

    public AppSettings Settings { get; }

    public DataDirectory Data { get; }

    public Logger Log { get; }

    /// <summary>True when the data directory could not be used: the run ends with the start failure code.</summary>
    public bool Failed { get; init; }

    internal FileLogSink? File { get; }

    internal ContentServerStart? Server { get; set; }

    internal string? ScenePath { get; set; }

    internal Task<PreparedEngine>? Preparing { get; set; }

    /// <summary>Files the run writes on workers (the start-up profiles); the exit waits for them once the window is closed.</summary>
    internal List<Task> Writing { get; } = [];
}

/// <summary>The engine made ready on a worker while the window opens.</summary>
internal sealed record PreparedEngine(Platform.Engine Engine, AppServices Services, PicturePrefetch? Pictures, Platform.Audio.IAudioDevice Audio, BuiltinFontFiles Fonts);
