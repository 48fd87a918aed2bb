using System.Xml;
using Balade.Platform.Assets;

namespace VEXALO;

/// <summary>
/// A classic layer: reacts to the navigation messages buttons send upwards. What a kind does not handle
/// itself it passes to the nearest layer above; <see cref="closeLayer"/> removes this layer.
/// </summary>
public abstract class VexLayerI : VexUIElemI
{
    /// <summary>The child "Layer" elements, in document order.</summary>
    public IReadOnlyList<XmlElement> ChildLayers()
    {
        var list = new List<XmlElement>();
        if (mXmlElem is not null)
        {
            foreach (XmlNode child in mXmlElem.ChildNodes)
            {
                if (child is XmlElement { Name: "Layer" } e)
                {
                    list.Add(e);
                }
            }
        }

        return list;
    }

    public abstract override void initializeElemAux();

    public virtual void previousLayerWithAttribute(string pAttribute) => PassUp("previousLayerWithAttribute", pAttribute);

    public virtual void previousLayer() => PassUp("previousLayer", string.Empty);

    public virtual void nextLayer()
    {
        Engine.Log.Warning(Name + " - nextLayer");
        PassUp("nextLayer", string.Empty);
    }

    public virtual void gotoLayer(string pLayerName) => PassUp("gotoLayer", pLayerName);

    public virtual void closeAndLoadLayer(string pLayerNameAndParams)
    {
        Engine.Log.Info(Name + " - send to parent - loadLayer: " + pLayerNameAndParams);
        PassUp("closeAndLoadLayer", pLayerNameAndParams);
    }

    public virtual void loadLayer(string pLayerNameAndParams)
    {
        Engine.Log.Info(Name + " - send to parent - loadLayer: " + pLayerNameAndParams);
        PassUp("loadLayer", pLayerNameAndParams);
    }

    /// <summary>Hides and destroys this layer, then lets the engine free the pictures nobody shows any more.</summary>
    public virtual void closeLayer()
    {
        Engine.Log.Warning(Name + " - closeLayer");
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);

        // What nobody uses now goes at once; this layer's own pictures only once it is gone, a frame later.
        var loader = Engine.Services.Get<AssetLoader>();
        loader?.ReleaseUnused();
        loader?.ReleaseUnusedSoon();
    }

    protected void PassUp(string message, string parameter) =>
        VexUtilsIO.sendMessageToFirstParentLayer(GameObject.Parent, message, parameter);

    /// <summary>The part of a "name:params" request before the first ":".</summary>
    protected static string NameOf(string request)
    {
        var colon = request.IndexOf(':', StringComparison.Ordinal);
        return colon < 0 ? request : request[..colon];
    }
}
