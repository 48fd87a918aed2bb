using Balade.Core.App;
using Balade.Core.Package;
using Balade.Gallery;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib;
using Balade.Platform.Raylib.Audio;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Scene;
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

    // Without any server the downloader finds nothing to fetch and falls back on the cached package.
    private const string NoServerUrl = "http://127.0.0.1:9/";

    /// <param name="earlyErrors">Problems found before the log existed (the settings file), logged first.</param>
    public static int Run(AppSettings settings, DataDirectory data, IReadOnlyList<string> earlyErrors) => Run(Begin(settings, data, earlyErrors));

    /// <summary>
    /// What goes ahead of the window, on any thread: the log, and for a visit the content server, the version
    /// request and the engine's preparation, all of which then run while the window opens.
    /// </summary>
    /// <param name="earlyErrors">Problems found before the log existed (the settings file), logged first.</param>
    /// <param name="windowOpening">
    /// Ends once the window opened ahead is there (or could not be made): until then the preparation waits for the
    /// version request's answer, so that the first frame finds the package current and shows the visit at once.
    /// </param>
    public static AppStart Begin(AppSettings settings, DataDirectory data, IReadOnlyList<string> earlyErrors, Task? windowOpening = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(earlyErrors);

        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        FileLogSink? file;
        try
        {
            data.EnsureExists();
            file = new FileLogSink(data.GetPath(LogFileName));
            log.AddSink(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"AppBoot.Run: the data directory {data.Root} cannot be used: {e.Message}");
            return new AppStart(settings, data, log, null) { Failed = true };
        }

        foreach (var error in earlyErrors)
        {
            log.Error(error);
        }

        var start = new AppStart(settings, data, log, file);
        if (GalleryLauncher.Handles(settings.Scene) || VEXALO.ClassicLauncher.Handles(settings.Scene) || MapScene.MapSceneLauncher.Handles(settings.Scene))
        {
            return start;
        }

        // The start scene's first frame checks the package's version: the request goes out while the window opens.
        var sceneName = settings.Scene ?? StartScene;
        var ahead = sceneName == StartScene ? new PackageVersionPrefetch() : null;
        start.Server = string.IsNullOrWhiteSpace(settings.ContentUrl)
            ? ContentServerStart.Begin(log, ahead is null ? null : baseUrl => ahead.Send(AppServices.PackageSettings(settings, data, baseUrl), settings.Visit))
            : null;
        if (ahead is not null && start.Server is null)
        {
            ahead.Send(AppServices.PackageSettings(settings, data, settings.ContentUrl!), settings.Visit);
        }

        start.ScenePath = new BuiltinResources(BuiltinResources.DefaultRoot).Find("Scenes/" + sceneName, [".xml"]);
        if (start.ScenePath is not null)
        {
            start.Preparing = Task.Run(() => Prepare(settings, data, log, sceneName == StartScene, ahead, windowOpening));
        }

        return start;
    }

    /// <summary>Runs what <see cref="Begin"/> set going, on the thread that runs the window; returns the exit code.</summary>
    public static int Run(AppStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var (settings, data, log) = (start.Settings, start.Data, start.Log);
        try
        {
            if (start.Failed)
            {
                return StartFailedExitCode;
            }

            if (GalleryLauncher.Handles(settings.Scene))
            {
                return GalleryLauncher.Run(GallerySettings.From(settings), log);
            }

            if (VEXALO.ClassicLauncher.Handles(settings.Scene))
            {
                return VEXALO.ClassicLauncher.Run(ClassicSettings.From(settings) with { Installed = settings.Dev ? (folder, builtin) => DevVisitCheck.ReportKiosk(folder, builtin, log) : null }, data, log);
            }

            if (MapScene.MapSceneLauncher.Handles(settings.Scene))
            {
                return MapScene.MapSceneLauncher.Run(MapSceneSettings.From(settings), log);
            }

            return Serve(start);
        }
        finally
        {
            start.File?.Dispose();
        }
    }

    /// <summary>The window the visit runs in; opened ahead of everything else it is the same.</summary>
    public static RaylibHostOptions WindowOptions(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new RaylibHostOptions
        {
            Title = $"Balade — {settings.Visit}",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Antialias = settings.Antialias,
            ShowFrameTime = settings.ShowFps,
        };
    }

    private static int Serve(AppStart start)
    {
        try
        {
            return Run(start.Settings, start.Data, start.Log, start);
        }
        finally
        {
            StartupTrace.Mark("window closed");

            // Started as start-up ended, they are mostly written by now; a profile cut short would only be lost.
            Task.WaitAll(start.Writing);
            start.Server?.Stop();
            StartupTrace.Mark("server stopped");
        }
    }

    private static int Run(AppSettings settings, DataDirectory data, Logger log, AppStart start)
    {
        var options = WindowOptions(settings);
        var sceneName = settings.Scene ?? StartScene;
        if (start.ScenePath is not { } scenePath || start.Preparing is not { } preparing)
        {
            log.Error($"AppBoot.Run: there is no built-in scene '{sceneName}'");
            return StartFailedExitCode;
        }

        // Creating the window keeps this thread busy for a good while: the engine is prepared meanwhile.
        try
        {
            RaylibHost.OpenWindow(options);
            StartupTrace.Mark("window created");
        }
        catch (InvalidOperationException e)
        {
            (preparing.GetAwaiter().GetResult().Audio as IDisposable)?.Dispose();
            log.Error($"AppBoot.Run: {e.Message}");
            return StartFailedExitCode;
        }

        var (engine, services, pictures, audioDevice, fonts) = preparing.GetAwaiter().GetResult();
        using var audio = audioDevice as IDisposable;
        StartupTrace.Mark("engine prepared");

        using var host = new RaylibHost(engine, options with { Fonts = fonts });
        try
        {
            host.Open();
            StartupTrace.Mark("window open");
        }
        catch (InvalidOperationException e)
        {
            log.Error($"AppBoot.Run: {e.Message}");
            return StartFailedExitCode;
        }

        // The sound device and the window's services exist before the scene wakes up.
        if (start.Server?.Server is { } started)
        {
            engine.Services.Set(AppServices.PackageSettings(settings, data, started.BaseUrl));
        }

        try
        {
            SceneLoader.Load(engine, scenePath);
            StartupTrace.Mark("scene loaded");
        }
        catch (TemplateException e)
        {
            log.Error($"AppBoot.Run: the scene '{sceneName}' cannot be loaded: {e.Message}");
            return StartFailedExitCode;
        }

        var showLocation = settings.ShowLocation || settings.Dev || settings.Location.StartsWith("sim", StringComparison.Ordinal);
        using var overlay = showLocation ? LocationOverlay.Attach(host, engine, services.Location) : null;

        var automation = new AutomationOptions
        {
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
            DumpPath = settings.Dump,
            ScriptPath = settings.Script,
        };
        using var session = automation.IsEmpty ? null : AutomationSession.Start(engine, automation);
        using var trace = StartupTrace.IsOn ? TraceFrames(engine) : null;

        // Once start-up is over the pictures nobody asked for are only memory.
        using var release = pictures is null ? null : AfterStartUp(engine, pictures.Clear);
        using var profiles = AfterStartUp(engine, () =>
        {
            start.Writing.Add(StartupFontProfile.Record(host, data.Root, fonts.Asked, log));
            start.Writing.Add(StartupJitProfile.StopAsync(log));
        });
        using var visitCheck = settings.Dev ? DevVisitCheck.Watch(engine, data, log) : null;
        var code = host.Run();
        StartupTrace.Mark("loop ended");

        // Nothing downloads after the last frame: the server stops while the window closes.
        start.Server?.BeginStop();
        return session?.Complete() ?? code;
    }

    /// <summary>
    /// The engine with its services and its sound device; for the start scene, the download screen's pictures
    /// start decoding too, and its template is read ahead of the first frame.
    /// </summary>
    private static PreparedEngine Prepare(AppSettings settings, DataDirectory data, Logger log, bool startScene, PackageVersionPrefetch? ahead, Task? windowOpening)
    {
        StartupTrace.Mark("engine");

        // The window's host would read them on its thread once the window is there; here they are read beside the rest.
        var fonts = Task.Run(() => BuiltinFontFiles.Read(null, log, StartupFontProfile.Read(data.Root)));
        var engine = new Engine(log: log);

        // The embedded server's address is known once it has started; it is set before the scene wakes up.
        var services = AppServices.Install(engine, settings, data, string.IsNullOrWhiteSpace(settings.ContentUrl) ? NoServerUrl : settings.ContentUrl);
        log.Info($"AppBoot.Run: visit {settings.Visit}, language {settings.Language}, data {data.Root}, mobile {services.Display.IsMobilePlatform}");
        if (ahead is not null)
        {
            engine.Services.Set(ahead);
        }

        var pictures = startScene ? PicturePrefetch.Start(services.Loader, DownloadBalade.LoadingScreens) : null;
        if (startScene)
        {
            WarmTemplate(engine, VexAppManager.DownloaderTemplate);
            FirstScreenPrefetch.Run(services.Loader, new VisitPackagePaths(data.Root), settings.Visit, log);
        }

        StartupTrace.Mark("services installed");

        // Opening the sound device takes a while of its own (longer with a sound server): it overlaps the window's too.
        var audio = RaylibAudioDevice.Open(engine);
        StartupTrace.Mark("sound device open");

        // Answered before the first frame, the version check ends in it: the visit's first screen is built in that
        // frame, with no download screen drawn before it. The wait only fills time the window takes anyway.
        if (ahead is not null && windowOpening is not null)
        {
            StartupTrace.Mark(ahead.WaitForAnswer(windowOpening) ? "version answered" : "window open before the version's answer");
        }

        return new PreparedEngine(engine, services, pictures, audio, fonts.GetAwaiter().GetResult());
    }

    // The template is kept by the engine's template loader; its first use then only instantiates it.
    private static void WarmTemplate(Engine engine, string resourcePath)
    {
        try
        {
            TemplateLoader.For(engine).Get(resourcePath);
        }
        catch (TemplateException)
        {
            // Its first use reads it again and reports what is wrong with it.
        }
    }

    private static IDisposable TraceFrames(Engine engine)
    {
        var mainLayerSeen = false;
        return engine.Systems.Add(FramePhase.AfterFrame, "StartupTrace", () =>
        {
            if (engine.Time.FrameCount == 1)
            {
                StartupTrace.Mark("first frame ended");
            }

            if (!mainLayerSeen && VexAppManager.mInstance?.mMainCanvas?.FindChild("MainLayer") is not null)
            {
                mainLayerSeen = true;
                StartupTrace.Mark($"main layer's first frame ended (frame {engine.Time.FrameCount})");
            }
        });
    }

    // After the frame that showed the visit's first screen (or gave up on it).
    private static IDisposable AfterStartUp(Engine engine, Action action)
    {
        IDisposable? watch = null;
        watch = engine.Systems.Add(FramePhase.AfterFrame, "AfterStartUp", () =>
        {
            if (VexAppManager.mInstance is not { Stage: StartUpStage.Done })
            {
                return;
            }

            watch?.Dispose();
            action();
        });
        return watch;
    }
}
