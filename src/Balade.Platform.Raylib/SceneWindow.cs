using Balade.Platform.Automation;
using Balade.Platform.Raylib.Audio;
using Balade.Platform.Templates;

namespace Balade.Platform.Raylib;

/// <summary>How one scene runs in the window: the window as its caller sets it, the automation, the sound.</summary>
public sealed record SceneWindowOptions
{
    /// <summary>The class and operation the log lines name ("GalleryLauncher.Run").</summary>
    public required string Caller { get; init; }

    /// <summary>What the log calls the scene when it cannot be loaded ("the gallery scene").</summary>
    public required string SceneName { get; init; }

    /// <summary>Passed to the host as it is.</summary>
    public required RaylibHostOptions Window { get; init; }

    public AutomationOptions Automation { get; init; } = new();

    /// <summary>Opens the sound device for the run (the map scene plays none).</summary>
    public bool Sound { get; init; }
}

/// <summary>
/// Runs a scene in the real window until it is closed or the automation ends, for the developer windows
/// (the gallery, the park's map, the classic kiosk): each readies its engine its own way, then comes here.
/// A window that cannot open, or a scene that cannot be read, logs a line under the caller's name and gives 1.
/// </summary>
public static class SceneWindow
{
    /// <summary>
    /// Opens the window, then the sound when asked, then calls <paramref name="loadScene"/>, whose result (an
    /// overlay, say) is disposed when the run ends; runs the frames; returns the automation's exit code.
    /// </summary>
    public static int Run(Engine engine, SceneWindowOptions options, Func<RaylibHost, IDisposable?> loadScene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loadScene);
        using var host = new RaylibHost(engine, options.Window);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            engine.Log.Error($"{options.Caller}: {e.Message}");
            return 1;
        }

        var audio = options.Sound ? RaylibAudioDevice.Open(engine) : null;
        try
        {
            IDisposable? loaded;
            try
            {
                loaded = loadScene(host);
            }
            catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"{options.Caller}: {options.SceneName} cannot be loaded: {e.Message}");
                return 1;
            }

            using (loaded)
            {
                using var session = AutomationSession.Start(engine, options.Automation);
                host.Run();
                return session.Complete();
            }
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
    }
}
