using System.Xml;
using System.Xml.XPath;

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

        var visit = VisitContext.Current;
        var current = visit?.CurrentLanguage ?? FallbackLanguage;
        var fallback = visit?.DefaultLanguage ?? FallbackLanguage;
        return (SelectLanguage(pElem, current, visit) ?? SelectLanguage(pElem, fallback, visit) ?? pElem).InnerText;
    }

    private static XmlElement? SelectLanguage(XmlNode pElem, string? code, IVisitContext? visit)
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
            visit?.Engine.Log.Warning($"VexTextUtils.getTextByLanguage: the language code '{code}' is not usable: {e.Message}");
            return null;
        }
    }
}
