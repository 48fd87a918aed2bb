using System.Xml;
using System.Xml.XPath;
using Balade.Core.App;

namespace Balade.Core.Codecs;

/// <summary>Picks the text of a localizable element in the visitor's language.</summary>
public static class VexTextUtils
{
    private const string FallbackLanguage = "fr";

    /// <summary>
    /// The inner text of the child selected by the current language code (an XPath relative to
    /// <paramref name="pElem"/>), else by the default code, else the element's own inner text;
    /// "" for an absent element.
    /// </summary>
    public static string getTextByLanguage(XmlNode? pElem)
    {
        if (pElem is null)
        {
            return string.Empty;
        }

        var manager = VexAppManager.mInstance;
        var current = manager?.mCurrentLanguage ?? FallbackLanguage;
        var fallback = manager?.mDefaultLanguage ?? FallbackLanguage;
        return (SelectLanguage(pElem, current, manager) ?? SelectLanguage(pElem, fallback, manager) ?? pElem).InnerText;
    }

    private static XmlElement? SelectLanguage(XmlNode pElem, string? code, VexAppManager? manager)
    {
        if (string.IsNullOrEmpty(code))
        {
            return null;
        }

        try
        {
            return pElem.SelectSingleNode(code) as XmlElement;
        }
        catch (XPathException e)
        {
            // A language code that is no XPath selects nothing; the text falls back instead of failing.
            manager?.Engine.Log.Warning($"VexTextUtils.getTextByLanguage: the language code '{code}' is not usable: {e.Message}");
            return null;
        }
    }
}
