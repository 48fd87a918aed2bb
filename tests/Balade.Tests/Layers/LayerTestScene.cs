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
internal sealed class LayerTestScene : AppScene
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

    public LayerTestScene(bool withSequenceTemplates = true)
    {
        LayerJournal.Clear();
        WithAppServices().WithTestComponents().WithBuiltin();
        if (withSequenceTemplates)
        {
            AddTemplate(LayerFactory.SequenceTemplate, SequencePanel);
            AddTemplate(LayerFactory.MultipleTemplate, MultiplePanel);
        }

        AddTemplate("Prefabs/Screen", Screen);
        AddTemplate("Prefabs/Map3D", Map3D);
        AddTemplate("Prefabs/Map3DWithoutInit", Map3DWithoutInit);

        WithRoot(canvas: false);
        PopupCanvas = new SceneObject(Engine, "PopupCanvas", Root);
        Layers3D = new SceneObject(Engine, "Layers3D", Root);
        WithManager(underRoot: false, active: false);
        Manager.mMain3DLayer = Layers3D;
    }

    public SceneObject PopupCanvas { get; }

    public SceneObject Layers3D { get; }

    public IReadOnlyList<string> Lines => [.. Captured.Entries.Select(e => e.Message)];

    public void AddTemplate(string resourcePath, string xml)
    {
        var file = Path.Combine(BuiltinRoot, resourcePath + ".xml");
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

    /// <summary>Names of the live (not pending destruction) children of an object.</summary>
    public static List<string> LiveChildren(SceneObject parent) =>
        [.. parent.Children.Where(c => !c.IsDestroyed && !c.IsPendingDestroy).Select(c => c.Name)];
}
