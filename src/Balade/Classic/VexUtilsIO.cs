using System.Xml;
using System.Xml.XPath;
using Balade.Platform.Scene;

namespace VEXALO;

/// <summary>XPath look-ups in the configuration and the upward delivery of navigation messages.</summary>
public static class VexUtilsIO
{
    /// <summary><paramref name="pDoc"/> when given, otherwise the /Application element of the application's document.</summary>
    public static XmlNode? verifyDoc(XmlNode? pDoc) =>
        pDoc ?? VexApp.mInstance?.mAppDoc?.SelectSingleNode("/Application");

    /// <summary>The first node the path (written by the framework, never by content) finds under <paramref name="pDoc"/>.</summary>
    public static XmlNode? getXmlNode(string pPathValue, XmlNode? pDoc)
    {
        try
        {
            return verifyDoc(pDoc)?.SelectSingleNode(pPathValue);
        }
        catch (XPathException e)
        {
            VexApp.mInstance?.Engine.Log.Error($"VexUtilsIO.getXmlNode: '{pPathValue}': {e.Message}");
            return null;
        }
    }

    public static XmlNodeList? getXmlNodes(string pPathValue, XmlNode? pDoc)
    {
        try
        {
            return verifyDoc(pDoc)?.SelectNodes(pPathValue);
        }
        catch (XPathException e)
        {
            VexApp.mInstance?.Engine.Log.Error($"VexUtilsIO.getXmlNodes: '{pPathValue}': {e.Message}");
            return null;
        }
    }

    public static XmlElement? getXmlElem(string pPathValue, XmlNode? pDoc) => getXmlNode(pPathValue, pDoc) as XmlElement;

    /// <summary>The text of the first matching element; "" when there is none.</summary>
    public static string getStringValue(string pPathValue, XmlNode? pDoc) => getXmlElem(pPathValue, pDoc)?.InnerText ?? string.Empty;

    /// <summary>The nearest object at or above <paramref name="pFirstParent"/> that carries a layer.</summary>
    public static VexLayerI? firstLayerFrom(SceneObject? pFirstParent)
    {
        for (var o = pFirstParent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<VexLayerI>() is { } layer)
            {
                return layer;
            }
        }

        return null;
    }

    /// <summary>Sends <paramref name="pMessage"/> (with <paramref name="pParams"/> unless empty) to the nearest layer at or above <paramref name="pFirstParent"/>.</summary>
    public static void sendMessageToFirstParentLayer(SceneObject? pFirstParent, string pMessage, string pParams)
    {
        if (string.IsNullOrEmpty(pMessage) || pFirstParent is null)
        {
            return;
        }

        var log = pFirstParent.Engine.Log;
        var layer = firstLayerFrom(pFirstParent);
        if (layer is null)
        {
            log.Error($"VexUtilsIO.sendMessageToFirstParentLayer: no layer at or above '{pFirstParent.Name}' for {pMessage}");
            return;
        }

        try
        {
            if (string.IsNullOrEmpty(pParams))
            {
                layer.GameObject.SendMessage(pMessage);
            }
            else
            {
                layer.GameObject.SendMessage(pMessage, pParams);
            }
        }
        catch (Exception e)
        {
            log.Error("VexUtilsIO.sendMessageToFirstParentLayer: " + e.Message);
        }
    }
}
