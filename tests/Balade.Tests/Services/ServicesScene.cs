using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Platform.Xml;
using Balade.Setters;

namespace Balade.Tests.Services;

/// <summary>
/// A headless engine on a manual clock with a silent sound device and a captured log, the app's and the
/// tests' components registered (unless asked otherwise), and the scene the manager's services work on:
/// Root/MainCanvas under a screen of 1280 × 720, and the manager on Root/App.
/// </summary>
internal sealed class ServicesScene : IDisposable
{
    public ServicesScene(bool registerTestComponents = true, string? builtinRoot = null)
    {
        VexAppManager.mInstance = null;

        // With an empty "VexBaladeManager" and no downloader, start-up waits for a package that never comes:
        // these tests are about the manager's services.
        DownloadBalade.mInstance = null;
        var logger = new Logger();
        logger.AddSink(Captured);
        Engine = new Engine(Clock, logger);
        Engine.Types.Register(typeof(VexAppManager).Assembly);
        DefaultLayerSetters.Install(Engine);
        if (registerTestComponents)
        {
            Engine.Types.Register(typeof(ServicesScene).Assembly);
        }

        Engine.Services.Set<IAudioDevice>(new SilentAudioDevice(Engine));
        Engine.Services.Set(new DataDirectory(_dataRoot));

        Engine.Services.Set(Input);
        Engine.Services.Set(new Display { Width = 1280, Height = 720 });
        Loader = AssetLoader.Install(Engine, builtinRoot);
        AudioClipDecoder.Register(Loader.Decoders);

        Root = new SceneObject(Engine, "Root");
        _ = new SceneObject(Engine, VexAppManager.DownloaderObjectName);
        MainCanvas = new SceneObject(Engine, "MainCanvas", Root);
        MainCanvas.AddComponent<Canvas>();
        Manager = new SceneObject(Engine, "App", Root).AddComponent<VexAppManager>();
        Manager.mRootObj = Root;
        Manager.mMainCanvas = MainCanvas;
    }

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "balade-services-" + Guid.NewGuid().ToString("N"));

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public InputState Input { get; } = new();

    public Engine Engine { get; }

    public AssetLoader Loader { get; }

    public SceneObject Root { get; }

    public SceneObject MainCanvas { get; }

    public VexAppManager Manager { get; }

    public SceneObject Create(string name, SceneObject? parent = null, bool active = true) => new(Engine, name, parent, active);

    /// <summary>Gives the manager an application document, read the way the app reads it.</summary>
    public void Document(string xml) => Manager.mDocXML = SafeXml.Parse(xml, "test.config");

    public void Frame(Action<InputState>? input = null)
    {
        Input.BeginFrame();
        input?.Invoke(Input);
        Clock.Advance(0.05);
        Engine.Tick();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>A press and a release of the mouse at a screen point (pixels, origin bottom-left), one frame each.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        Frame(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(MouseButton.Left, true);
        });
        Frame(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(MouseButton.Left, false);
        });
    }

    /// <summary>A clip of that length that no file backs: the silent device only needs its length.</summary>
    public static AudioClip Clip(string name, float seconds = 10f) => new([], ".wav", seconds) { Name = name };

    public void Dispose()
    {
        VexAppManager.mInstance = null;
        if (Directory.Exists(_dataRoot))
        {
            Directory.Delete(_dataRoot, recursive: true);
        }
    }
}

/// <summary>A sound loader whose clips arrive when the test says so.</summary>
internal sealed class ScriptedClipLoader : ISoundClipLoader
{
    public List<(string Path, Action<AudioClip?> Arrived)> Pending { get; } = [];

    public void Load(Behaviour host, string path, Action<AudioClip?> arrived) => Pending.Add((path, arrived));

    public void Deliver(string path, AudioClip? clip)
    {
        var index = Pending.FindIndex(p => p.Path == path);
        var (_, arrived) = Pending[index];
        Pending.RemoveAt(index);
        arrived(clip);
    }
}
