using System.Xml;

namespace Balade.Core.App;

/// <summary>The languages a visit offers: those its document writes texts and dialogue lines in.</summary>
public static class VisitLanguages
{
    /// <summary>The language codes of the document's localized texts, in the order first met; empty when it has none.</summary>
    public static IReadOnlyList<string> Offered(XmlDocument? document)
    {
        var codes = new List<string>();
        if (document?.DocumentElement is not { } root)
        {
            return codes;
        }

        foreach (XmlElement text in root.GetElementsByTagName("text"))
        {
            AddChildNames(text, codes);
        }

        foreach (XmlElement list in root.GetElementsByTagName("dialogslist"))
        {
            foreach (XmlNode line in list.ChildNodes)
            {
                AddChildNames(line, codes);
            }
        }

        return codes;
    }

    private static void AddChildNames(XmlNode parent, List<string> codes)
    {
        foreach (XmlNode child in parent.ChildNodes)
        {
            if (child is XmlElement { Name: var name } && !codes.Contains(name, StringComparer.Ordinal))
            {
                codes.Add(name);
            }
        }
    }
}
