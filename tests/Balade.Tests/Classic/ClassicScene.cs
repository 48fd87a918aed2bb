using System.Globalization;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The classic tests share the framework's statics (the application, the languages), so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassicCollection
{
    public const string Name = "Classic framework";
}

/// <summary>
/// The classic start scene on a headless engine with a manual clock (0.05 s a frame, a 1920 × 1080 screen):
/// a temporary data directory whose data folder the test fills, the real element templates copied to a
/// temporary built-in folder beside the test's own probe templates, and the log captured.
/// </summary>
internal sealed class ClassicScene : IDisposable
{
    public const string Canvas = "Main Camera/MainCanvas";

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-classic-").FullName;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ClassicScene()
    {
        ResetStatics();
        DataRoot = Path.Combine(_folder, "P");
        Directory.CreateDirectory(Path.Combine(DataRoot, "data"));
        BuiltinRoot = Path.Combine(_folder, "builtin");
        var real = BuiltinResources.DefaultRoot;
        Copy(Path.Combine(real, "UI"), Path.Combine(BuiltinRoot, "UI"));
        Copy(Path.Combine(real, "Prefabs", "UI", "Sprites"), Path.Combine(BuiltinRoot, "Prefabs", "UI", "Sprites"));
        Copy(Path.Combine(real, "Fonts"), Path.Combine(BuiltinRoot, "Fonts"));
        Directory.CreateDirectory(Path.Combine(BuiltinRoot, "Scenes"));
        File.Copy(Path.Combine(real, ClassicLauncher.ScenePath), Path.Combine(BuiltinRoot, ClassicLauncher.ScenePath));
        AddTemplate("UI/Probe", """<template><object name="Probe"><component type="RectTransform"/><component type="ClassicInitProbe"/><component type="ClassicTextProbe"/></object></template>""");
        AddTemplate("UI/App", """<template><object name="App"><component type="RectTransform"/></object></template>""");

        Log.AddSink(Captured);
        Engine = new Engine(Clock, Log);
        Engine.Types.Register(typeof(ClassicScene).Assembly);
        Host = new HeadlessHost(Engine, new HeadlessHostOptions { FixedStep = 0.05, Width = 1920, Height = 1080 });
        ClassicLauncher.Prepare(Engine, new DataDirectory(DataRoot), null, BuiltinRoot);
    }

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public string DataRoot { get; }

    public string BuiltinRoot { get; }

    public string DataFolder => Path.Combine(DataRoot, "data");

    public VexApp App => VexApp.mInstance ?? throw new InvalidOperationException("the scene is not loaded");

    public IReadOnlyList<string> Lines => [.. Captured.Entries.Select(e => e.Message)];

    public IEnumerable<string> Errors => Captured.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Captured.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public static void ResetStatics()
    {
        VexApp.mInstance = null;
        VexApp.mCurrentLanguage = "FR";
        VexApp.mDefaultLanguage = "FR";
        VexApp.mSwitchVideoScreen = false;
        VexApp.mPersistentDataPath = string.Empty;
        ResourcesManager.mInstance = null;
    }

    public void AddTemplate(string resourcePath, string xml)
    {
        var file = Path.Combine(BuiltinRoot, resourcePath + ".xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, xml);
    }

    /// <summary>Writes data/config.xml: an Application holding <paramref name="inner"/>.</summary>
    public void Config(string inner) => File.WriteAllText(Path.Combine(DataFolder, "config.xml"), "<Application>" + inner + "</Application>");

    /// <summary>A config whose layers list holds <paramref name="layers"/> and whose main layer is <paramref name="main"/>.</summary>
    public void Layers(string main, string layers, string switches = "") =>
        Config($"{switches}<MainLayer>{main}</MainLayer><LayersList>{layers}</LayersList>");

    /// <summary>A one-colour PNG of that size in data/LANGUAGE/path.</summary>
    public void Picture(string language, string path, int width = 4, int height = 2)
    {
        var file = Path.Combine(DataFolder, language, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngEncoder.Encode(Texture2D.Solid(width, height, Color.White)));
    }

    /// <summary>Loads the start scene and runs its first frame (the application reads config.xml).</summary>
    public ClassicScene Start()
    {
        SceneLoader.Load(Engine, Path.Combine(BuiltinRoot, ClassicLauncher.ScenePath));
        Frame();
        return this;
    }

    public void Frame() => Host.RunFrame();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>The object at a path below Main Camera/MainCanvas, inactive ones included, unless it is being destroyed.</summary>
    public SceneObject? Find(string path)
    {
        var canvas = Engine.Scene.Roots.FirstOrDefault(r => r.Name == "Main Camera")?.FindChild("MainCanvas");
        var found = canvas?.FindChild(path);
        return found is null || found.IsPendingDestroy || found.IsDestroyed ? null : found;
    }

    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"no object at {path}; log:\n{string.Join('\n', Lines)}");

    public T Get<T>(string path)
        where T : class => Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>Names of the live children of the object at the path.</summary>
    public List<string> Children(string path) =>
        [.. Get(path).Children.Where(c => !c.IsPendingDestroy && !c.IsDestroyed).Select(c => c.Name)];

    public void Dispose()
    {
        Engine.ClearScene();
        ResetStatics();
        CultureInfo.CurrentCulture = _culture;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }
}

/// <summary>Records every "initElem" its object hears.</summary>
public sealed class ClassicInitProbe : Behaviour
{
    public List<string> Heard { get; } = [];

    public void initElem(string pParams) => Heard.Add(pParams);
}

/// <summary>Records the texts a sendmessage action gives it.</summary>
public sealed class ClassicTextProbe : Behaviour
{
    public List<string> Texts { get; } = [];

    public void setText(string pText) => Texts.Add(pText);
}
