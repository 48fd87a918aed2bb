using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Platform.Xml;
using Balade.Startup;

namespace Balade.Tests.Scenes;

/// <summary>
/// A test scene of the app on a headless host with a manual clock and a captured log, built one call at a
/// time: <c>AppScene.Create().WithAppServices().WithBuiltin().WithRoot().WithManager().WithDocument(xml)</c>.
/// Each call does its part at once, in the order written (objects are made in that order). The app's
/// singletons are cleared when the scene is made and when it is disposed; its temporary folder (built-in
/// resources, data) is removed with it. A frame moves the clock by <see cref="Step"/> first, so the first
/// frame's time is one step, as the window's first frame after start-up.
/// </summary>
internal class AppScene : IDisposable
{
    private readonly Lazy<string> _folder = new(() => Directory.CreateTempSubdirectory("balade-scene-").FullName);
    private AssetLoader? _loader;
    private SceneObject? _root;
    private SceneObject? _mainCanvas;
    private VexAppManager? _manager;
    private VexResourcesManager? _resources;
    private string? _dataRoot;
    private string? _builtinRoot;

    protected AppScene(HeadlessHostOptions? options = null)
    {
        AppSingletons.Reset();
        Log.AddSink(Captured);
        Host = new HeadlessHost(new Engine(Clock, Log), options ?? new HeadlessHostOptions { FixedStep = 0 });
    }

    /// <summary>An empty scene: the engine with its own subsystems, the headless host's input, 1280 × 720 display, text measurer and silent sound.</summary>
    public static AppScene Create() => new();

    /// <summary>An empty scene whose host runs with <paramref name="options"/> (its own step, a frame limit), for tests that run the host's frames.</summary>
    public static AppScene Create(HeadlessHostOptions options) => new(options);

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public InputState Input => Host.Input;

    public Display Display => Host.Display;

    /// <summary>Seconds the clock moves before each frame (0.05 unless <see cref="WithStep"/> says otherwise).</summary>
    public double Step { get; private set; } = 0.05;

    public string Folder => _folder.Value;

    public AssetLoader Loader => _loader ?? throw Missing(nameof(Loader), nameof(WithBuiltin));

    public string BuiltinRoot => _builtinRoot ?? throw Missing(nameof(BuiltinRoot), nameof(WithBuiltin));

    public string DataRoot => _dataRoot ?? throw Missing(nameof(DataRoot), nameof(WithData));

    public SceneObject Root => _root ?? throw Missing(nameof(Root), nameof(WithRoot));

    public SceneObject MainCanvas => _mainCanvas ?? throw Missing(nameof(MainCanvas), nameof(WithRoot));

    public VexAppManager Manager => _manager ?? throw Missing(nameof(Manager), nameof(WithManager));

    public VexResourcesManager Resources => _resources ?? throw Missing(nameof(Resources), nameof(WithResources));

    public IReadOnlyList<string> Errors => [.. Captured.Errors];

    public AppScene WithStep(double seconds)
    {
        Step = seconds;
        return this;
    }

    /// <summary>The app's defaults, as the app installs them: its components by name, the default layer setters, the layer factory.</summary>
    public AppScene WithAppServices()
    {
        AppServices.InstallDefaults(Engine);
        return this;
    }

    /// <summary>The test assembly's components by name.</summary>
    public AppScene WithTestComponents()
    {
        Engine.Types.Register(typeof(AppScene).Assembly);
        return this;
    }

    /// <summary>The data directory: <paramref name="root"/>, or "data" in the scene's folder (made only when <paramref name="create"/>).</summary>
    public AppScene WithData(string? root = null, bool create = false)
    {
        _dataRoot = root ?? Path.Combine(Folder, "data");
        if (create)
        {
            Directory.CreateDirectory(_dataRoot);
        }

        Engine.Services.Set(new DataDirectory(_dataRoot));
        return this;
    }

    /// <summary>The asset loader over <paramref name="root"/> (the program's built-in resources when <paramref name="useProgramResources"/>), else over "builtin" in the scene's folder, with the sound decoder.</summary>
    public AppScene WithBuiltin(string? root = null, bool useProgramResources = false)
    {
        if (!useProgramResources)
        {
            _builtinRoot = root ?? Directory.CreateDirectory(Path.Combine(Folder, "builtin")).FullName;
        }

        _loader = AssetLoader.Install(Engine, _builtinRoot);
        AudioClipDecoder.Register(_loader.Decoders);
        return this;
    }

    /// <summary>The resource manager on a top-level "Resources", closing bundles at once.</summary>
    public AppScene WithResources()
    {
        _resources = new SceneObject(Engine, "Resources").AddComponent<VexResourcesManager>();
        _resources.mBundleCloseDelayMilliseconds = 0;
        return this;
    }

    /// <summary>An empty top-level "VexBaladeManager": the application manager's start-up then starts no download and waits.</summary>
    public AppScene WithoutDownloader()
    {
        _ = new SceneObject(Engine, VexAppManager.DownloaderObjectName);
        return this;
    }

    /// <summary>"Root" and its "MainCanvas" (with a <see cref="Canvas"/> when <paramref name="canvas"/>).</summary>
    public AppScene WithRoot(bool canvas = true)
    {
        _root = new SceneObject(Engine, "Root");
        _mainCanvas = new SceneObject(Engine, "MainCanvas", _root);
        if (canvas)
        {
            _mainCanvas.AddComponent<Canvas>();
        }

        return this;
    }

    /// <summary>
    /// The application manager on "App" (under Root, or at the top when not <paramref name="underRoot"/>) with
    /// Root and MainCanvas. An inactive holder never wakes the manager, so it is made the instance here.
    /// </summary>
    public AppScene WithManager(bool underRoot = true, bool active = true)
    {
        var holder = new SceneObject(Engine, "App", underRoot ? Root : null, active);
        _manager = holder.AddComponent<VexAppManager>();
        _manager.mRootObj = Root;
        _manager.mMainCanvas = MainCanvas;
        if (!active)
        {
            VexAppManager.mInstance = _manager;
        }

        return this;
    }

    /// <summary>Gives the manager an application document, read the way the app reads it.</summary>
    public AppScene WithDocument(string xml)
    {
        Manager.mDocXML = SafeXml.Parse(xml, "test.config");
        return this;
    }

    /// <summary>Runs one frame now (a scene whose components should have started).</summary>
    public AppScene WithFrame()
    {
        Frame();
        return this;
    }

    /// <summary>One frame: the input of <paramref name="input"/>, the clock moved by <see cref="Step"/>, then the frame.</summary>
    public void Frame(Action<InputState>? input = null) => Frame(Step, input);

    public void Frame(double seconds, Action<InputState>? input = null)
    {
        // The host begins the next input frame after each frame; beginning it here too makes what the test
        // wrote between frames count as held, not as pressed in this frame.
        Input.BeginFrame();
        input?.Invoke(Input);
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public SceneObject NewObject(string name, SceneObject? parent = null, bool active = true) => new(Engine, name, parent, active);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        AppSingletons.Reset();
        if (_folder.IsValueCreated)
        {
            TryDelete(_folder.Value);
        }
    }

    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temporary folder is left behind.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static InvalidOperationException Missing(string what, string call) => new($"this scene has no {what}: build it with {call}()");
}
