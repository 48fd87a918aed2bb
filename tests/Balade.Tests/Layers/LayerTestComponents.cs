using System.Xml;
using Balade.Core.Resources;
using Balade.Layers;
using Balade.Platform.Scene;

namespace Balade.Tests.Layers;

/// <summary>What the test components saw, in order; static because template copies share no fields.</summary>
internal static class LayerJournal
{
    public static List<string> Entries { get; } = [];

    public static void Clear() => Entries.Clear();

    public static void Add(string entry) => Entries.Add(entry);

    public static string Describe(object? argument) => argument switch
    {
        XmlElement e => e.Name + (e.GetAttribute("id") is { Length: > 0 } id ? "#" + id : string.Empty),
        XmlNode n => n.Name,
        null => "null",
        _ => argument.ToString() ?? string.Empty,
    };
}

/// <summary>Answers a few message names and writes "object.Message(argument)".</summary>
public sealed class LayerRecorder : Behaviour
{
    public void SetColor(object? pArgs) => LayerJournal.Add($"{Name}.SetColor({LayerJournal.Describe(pArgs)})");

    public void SetOnclose(object? pArgs) => LayerJournal.Add($"{Name}.SetOnclose({LayerJournal.Describe(pArgs)})");

    public void SetMark(object? pArgs) => LayerJournal.Add($"{Name}.SetMark({LayerJournal.Describe(pArgs)})");

    public void Ping() => LayerJournal.Add($"{Name}.Ping()");

    public void Take(string pValue) => LayerJournal.Add($"{Name}.Take({pValue})");

    public void Inspect(XmlElement pElement) => LayerJournal.Add($"{Name}.Inspect({LayerJournal.Describe(pElement)})");
}

/// <summary>Fails on "SetColor": the dispatch that delivered it must stop.</summary>
public sealed class FailingSetter : Behaviour
{
    public void SetColor(object? pArgs)
    {
        LayerJournal.Add($"{Name}.FailingSetter.SetColor");
        throw new InvalidOperationException("couleur illisible");
    }

    public void Explode(string pValue)
    {
        LayerJournal.Add($"{Name}.Explode({pValue})");
        throw new InvalidOperationException("panne");
    }
}

public sealed class InitProbe : Behaviour
{
    public void initLayer(XmlElement pLayerElem) =>
        LayerJournal.Add($"{Name}.initLayer({LayerJournal.Describe(pLayerElem)}) under {GameObject.Parent?.Name}");
}

public sealed class BindingProbe : Behaviour, IEventBindingSetter
{
    public void runEnableEvents(long pSinceRun) => LayerJournal.Add($"{Name}.runEnableEvents");
}

public sealed class PanoProbe : Behaviour, IPanoramaCameraControl
{
    public void activateCameraAndNavigation() => LayerJournal.Add($"{Name}.activateCameraAndNavigation");
}

internal sealed class SoundRecorder : IAppSound
{
    public List<string> Played { get; } = [];

    public void playAudioFromPath(string pAudioPath) => Played.Add(pAudioPath);
}

/// <summary>An ancestor above the layers under test, answering the close notifications.</summary>
public sealed class ParentProbe : Behaviour
{
    public void childLayerClosedNext() => LayerJournal.Add($"{Name}.childLayerClosedNext");

    public void childLayerClosedPrev() => LayerJournal.Add($"{Name}.childLayerClosedPrev");
}

/// <summary>The setter base on its own, to check the identifier rule and the activation after a message.</summary>
public sealed class ProbeSetter() : Balade.Setters.VexSetter("probe")
{
    protected override void OnAccepted(System.Xml.XmlElement element) => onSetted();
}

internal sealed class ClipLoaderRecorder : ISoundClipLoader
{
    public List<string> Requested { get; } = [];

    public void Load(Behaviour host, string path, Action<Balade.Platform.Assets.AudioClip?> arrived) => Requested.Add(path);
}

/// <summary>On "SetEdit", rewrites the document around its element: removes the next sibling and appends a new one.</summary>
public sealed class DocumentEditor : Behaviour
{
    public void SetEdit(object? pArgs)
    {
        LayerJournal.Add($"{Name}.SetEdit({LayerJournal.Describe(pArgs)})");
        if (pArgs is XmlElement { ParentNode: { } parent } element && element.NextSibling is { } next)
        {
            parent.RemoveChild(next);
            var late = parent.OwnerDocument!.CreateElement("mark");
            late.SetAttribute("id", "late");
            parent.AppendChild(late);
        }
    }
}
