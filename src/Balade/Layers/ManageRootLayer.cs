using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Base of the layer controllers: the component the factory puts on every layer, holding its layer element.
/// Closing travels upwards: a closing layer runs its close list, tells the nearest ancestor that answers
/// ("childLayerClosedNext" / "childLayerClosedPrev") and is destroyed at the end of the frame.
/// </summary>
public abstract class ManageRootLayer : Behaviour
{
    public const string ChildClosedNext = "childLayerClosedNext";
    public const string ChildClosedPrev = "childLayerClosedPrev";

    /// <summary>Opened as a modal layer: closes with its modal list and tells no parent.</summary>
    public bool mIsModal;

    /// <summary>The layer element, set by the factory before the controller first runs.</summary>
    public XmlElement? mLayerElem;

    /// <summary>The direct child <c>layer</c> elements of the layer element, in document order.</summary>
    internal List<XmlNode> ChildLayerElements()
    {
        var list = new List<XmlNode>();
        if (mLayerElem is null)
        {
            return list;
        }

        foreach (XmlNode node in mLayerElem.ChildNodes)
        {
            if (node is XmlElement { Name: "layer" })
            {
                list.Add(node);
            }
        }

        return list;
    }

    /// <summary>Runs the layer element's list at <paramref name="relativeXpath"/> ("events/onclose"...) on this layer, if it is an element.</summary>
    internal void RunEventList(string relativeXpath)
    {
        if (mLayerElem?.SelectSingleNode(relativeXpath) is XmlElement list)
        {
            LayerDispatch.Run(list, GameObject, null);
        }
    }

    internal SceneObject? CreateChild(XmlNode? node) => LayerFactory.Find(Engine, GetType().Name + ".CreateChild")?.createLayer(node, GameObject);

    /// <summary>
    /// True once this layer has closed (its destruction is pending until the frame ends). A second close in
    /// that frame, a double tap for instance, is dropped: it would run the close list again and move the
    /// parent sequence a second step.
    /// </summary>
    internal bool AlreadyClosed(string operation)
    {
        if (!GameObject.IsPendingDestroy)
        {
            return false;
        }

        Engine.Log.Info(GetType().Name + "." + operation + "(" + Name + "): already closed");
        return true;
    }

    internal void NotifyParent(string message) => VexaloHelper.sendMessageToFirstParent(GameObject, message, null);

    /// <summary>A layer gone takes its pictures with it: the release runs once a frame is drawn without it, not at the next periodic one.</summary>
    protected override void OnDestroy() => Engine.Services.Get<Balade.Platform.Assets.AssetLoader>()?.ReleaseUnusedSoon();

    /// <summary>Name and kind, as the close log lines write an object.</summary>
    internal string TextForm() => TextFormOf(GameObject);

    /// <summary>An object as the layer log lines write it: its name and kind.</summary>
    internal static string TextFormOf(SceneObject o) => o.Name + " (" + typeof(SceneObject).FullName + ")";
}
