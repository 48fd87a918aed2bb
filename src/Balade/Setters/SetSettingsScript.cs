using System.Xml;
using Balade.Core.App;
using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>
/// Runs message elements given as text, from UI bindings (a button's click calls in a template): the
/// elements are dispatched on the top-level object above this one.
/// </summary>
public class SetSettingsScript : Behaviour
{
    /// <summary>Dispatches the elements of the text (a fragment: several elements side by side).</summary>
    public void SetSettings(string XmlParams)
    {
        if (string.IsNullOrEmpty(XmlParams))
        {
            return;
        }

        XmlElement root;
        try
        {
            var document = NewDocument();
            root = document.CreateElement("settings");
            document.AppendChild(root);
            AppendFragment(root, XmlParams);
        }
        catch (XmlException e)
        {
            Engine.Log.Error("SetSettingsScript.SetSettings: the settings cannot be read: " + e.Message);
            return;
        }

        VexAppManager.SettingsLayer(root, GameObject.Root, null);
    }

    /// <summary>Dispatches one element named <paramref name="type"/> with that <c>id</c> and content.</summary>
    public void SetSettings(string type, string id, string innerText)
    {
        XmlElement element;
        try
        {
            element = ToXmlSettings(type, id, innerText);
        }
        catch (XmlException e)
        {
            Engine.Log.Error("SetSettingsScript.SetSettings: the settings cannot be read: " + e.Message);
            return;
        }

        var root = element.OwnerDocument.CreateElement("settings");
        element.OwnerDocument.ReplaceChild(root, element);
        root.AppendChild(element);
        VexAppManager.SettingsLayer(root, GameObject.Root, null);
    }

    /// <summary>
    /// The element named <paramref name="type"/> with attribute <c>id</c> and the content read as XML (a
    /// text, or language children), in a document of its own. The name must be an XML name and the id is
    /// written as an attribute value, so neither can add elements or attributes of its own.
    /// </summary>
    public static XmlElement ToXmlSettings(string type, string id, string innerText)
    {
        var document = NewDocument();
        var element = document.CreateElement(XmlConvert.VerifyName(type ?? string.Empty));
        element.SetAttribute("id", id ?? string.Empty);
        document.AppendChild(element);
        AppendFragment(element, innerText ?? string.Empty);
        return element;
    }

    private static XmlDocument NewDocument() => new() { XmlResolver = null };

    private static void AppendFragment(XmlElement parent, string xml)
    {
        var settings = new XmlReaderSettings
        {
            ConformanceLevel = ConformanceLevel.Fragment,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        var fragment = parent.OwnerDocument.CreateDocumentFragment();
        reader.MoveToContent();
        while (!reader.EOF)
        {
            var node = parent.OwnerDocument.ReadNode(reader);
            if (node is null)
            {
                break;
            }

            fragment.AppendChild(node);
        }

        parent.AppendChild(fragment);
    }
}
