using System.Xml;
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Setters;

namespace Balade.Tests.Layers;

/// <summary>
/// A start scene for layer tests: Root with MainCanvas, a sibling canvas "PopupCanvas" and the 3D parent
/// "Layers3D", an application manager on an inactive object (so it never starts a package download), the
/// templates written to a temporary built-in folder, and a journal that the test components write to.
/// </summary>
internal sealed class LayerTestScene : IDisposable
{
    public const string SequencePanel = """<template><object name="SequenceLayerPanel"><transform position="0 0 5"/></object></template>""";
    public const string MultiplePanel = """<template><object name="MultipleLayerPanel"/></template>""";

    /// <summary>A screen with a recorder on its root and on a child "Title".</summary>
    public const string Screen = """
        <template><object name="Screen"><transform position="3 4 0"/><component type="LayerRecorder"/>
          <object name="Title"><component type="LayerRecorder"/></object>
        </object></template>
        """;

    public const string Map3D = """<template><object name="Map"><component type="Manage3DLayer"/><component type="InitProbe"/></object></template>""";

    public const string Map3DWithoutInit = """<template><object name="Map"><component type="Manage3DLayer"/></object></template>""";

    private readonly string _builtin;

    public LayerTestScene(bool withSequenceTemplates = true)
    {
        VexAppManager.mInstance = null;
        LayerJournal.Clear();
        Engine = new Engine(Clock, Log);
        Log.AddSink(Captured);
        Engine.Types.Register(typeof(VexAppManager).Assembly);
        DefaultLayerSetters.Install(Engine);
        Engine.Types.Register(typeof(LayerTestScene).Assembly);

        _builtin = Path.Combine(Path.GetTempPath(), "balade-layers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_builtin);
        if (withSequenceTemplates)
        {
            AddTemplate(LayerFactory.SequenceTemplate, SequencePanel);
            AddTemplate(LayerFactory.MultipleTemplate, MultiplePanel);
        }

        AddTemplate("Prefabs/Screen", Screen);
        AddTemplate("Prefabs/Map3D", Map3D);
        AddTemplate("Prefabs/Map3DWithoutInit", Map3DWithoutInit);
        AssetLoader.Install(Engine, _builtin);

        Root = new SceneObject(Engine, "Root");
        MainCanvas = new SceneObject(Engine, "MainCanvas", Root);
        PopupCanvas = new SceneObject(Engine, "PopupCanvas", Root);
        Layers3D = new SceneObject(Engine, "Layers3D", Root);
        var app = new SceneObject(Engine, "App", null, activeSelf: false);
        Manager = app.AddComponent<VexAppManager>();
        Manager.mRootObj = Root;
        Manager.mMainCanvas = MainCanvas;
        Manager.mMain3DLayer = Layers3D;
        VexAppManager.mInstance = Manager;
    }

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public Engine Engine { get; }

    public SceneObject Root { get; }

    public SceneObject MainCanvas { get; }

    public SceneObject PopupCanvas { get; }

    public SceneObject Layers3D { get; }

    public VexAppManager Manager { get; }

    public IReadOnlyList<string> Lines => [.. Captured.Entries.Select(e => e.Message)];

    public void AddTemplate(string resourcePath, string xml)
    {
        var file = Path.Combine(_builtin, resourcePath + ".xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, xml);
    }

    /// <summary>Sets the application document; returns its root element.</summary>
    public XmlElement Document(string xml)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        Manager.mDocXML = doc;
        return doc.DocumentElement!;
    }

    public XmlElement Layer(string id) =>
        (XmlElement)Manager.mDocXML!.SelectSingleNode($"application/layer[@id='{id}']")!;

    public void Frame()
    {
        Clock.Advance(0.05);
        Engine.Tick();
    }

    /// <summary>Names of the live (not pending destruction) children of an object.</summary>
    public static List<string> LiveChildren(SceneObject parent) =>
        [.. parent.Children.Where(c => !c.IsDestroyed && !c.IsPendingDestroy).Select(c => c.Name)];

    public void Dispose()
    {
        VexAppManager.mInstance = null;
        try
        {
            Directory.Delete(_builtin, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
