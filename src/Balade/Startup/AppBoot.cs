using Balade.Gallery;
using Balade.Core;
using Balade.Platform;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib;
using Balade.Platform.Raylib.Audio;
using Balade.Platform.Storage;
using Balade.Platform.Templates;

namespace Balade.Startup;

/// <summary>Runs the app with its settings: log, services, start scene, window and automation; returns the exit code.</summary>
public static class AppBoot
{
    public const string LogFileName = "balade.log";

    public const string StartScene = "Start";

    /// <summary>Exit code of a run that could not start (no data directory, no scene, no window).</summary>
    public const int StartFailedExitCode = 1;

    /// <param name="earlyErrors">Problems found before the log existed (the settings file), logged first.</param>
    public static int Run(AppSettings settings, DataDirectory data, IReadOnlyList<string> earlyErrors)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(earlyErrors);

        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        FileLogSink? file = null;
        try
        {
            data.EnsureExists();
            file = new FileLogSink(data.GetPath(LogFileName));
            log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"AppBoot.Run: the data directory {data.Root} cannot be used: {e.Message}");
            return StartFailedExitCode;
        }

        try
        {
            foreach (var error in earlyErrors)
            {
                log.Error(error);
            }

            if (GalleryLauncher.Handles(settings.Scene))
            {
                return GalleryLauncher.Run(GalleryOptions.From(settings), log);
            }

            return Serve(settings, data, log);
        }
        finally
        {
            file?.Dispose();
        }
    }

    private static int Serve(AppSettings settings, DataDirectory data, Logger log)
    {
        EmbeddedContentServer? server = null;
        if (string.IsNullOrWhiteSpace(settings.ContentUrl))
        {
            try
            {
                server = EmbeddedContentServer.Start();
                log.Info($"AppBoot.Run: the demo content is served at {server.BaseUrl}");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                log.Error($"AppBoot.Run: the embedded content server cannot start: {e.Message}");
            }
        }

        try
        {
            // Without any server the downloader finds nothing to fetch and falls back on the cached package.
            return Run(settings, data, log, settings.ContentUrl ?? server?.BaseUrl ?? "http://127.0.0.1:9/");
        }
        finally
        {
            server?.Dispose();
        }
    }

    private static int Run(AppSettings settings, DataDirectory data, Logger log, string contentBaseUrl)
    {
        var engine = new Engine(log: log);
        var services = AppServices.Install(engine, settings, data, contentBaseUrl);
        log.Info($"AppBoot.Run: visit {settings.Visit}, language {settings.Language}, data {data.Root}, mobile {services.Display.IsMobilePlatform}");

        var sceneName = settings.Scene ?? StartScene;
        var scenePath = services.Loader.Builtin.Find("Scenes/" + sceneName, [".xml"]);
        if (scenePath is null)
        {
            log.Error($"AppBoot.Run: there is no built-in scene '{sceneName}'");
            return StartFailedExitCode;
        }

        using var host = new RaylibHost(engine, new RaylibHostOptions
        {
            Title = $"Balade — {settings.Visit}",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            log.Error($"AppBoot.Run: {e.Message}");
            return StartFailedExitCode;
        }

        // The sound device and the window's services exist before the scene wakes up.
        using var audio = RaylibAudioDevice.Open(engine) as IDisposable;
        try
        {
            SceneLoader.Load(engine, scenePath);
        }
        catch (TemplateException e)
        {
            log.Error($"AppBoot.Run: the scene '{sceneName}' cannot be loaded: {e.Message}");
            return StartFailedExitCode;
        }

        var showLocation = settings.ShowLocation || settings.Location.StartsWith("sim", StringComparison.Ordinal);
        using var overlay = showLocation ? LocationOverlay.Attach(host, engine, services.Location) : null;

        var automation = new AutomationOptions
        {
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
            DumpPath = settings.Dump,
            ScriptPath = settings.Script,
        };
        using var session = automation.IsEmpty ? null : AutomationSession.Start(engine, automation);
        var code = host.Run();
        return session?.Complete() ?? code;
    }
}
