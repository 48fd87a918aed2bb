using System.Xml;
using Balade.Platform.Storage;
using Balade.Platform.Xml;

namespace Balade.Core.Package;

/// <summary>
/// Whether a visit's application document can start the visit: a file of at most the XML size limit (its
/// size looked at before it is read), valid UTF-8, well-formed and safe XML, with the main layer start-up
/// builds first. Used on an update before it is switched in, and on the installed package when an update fails.
/// </summary>
internal static class VisitDocumentCheck
{
    public const string MainLayerXPath = "/application/layer[@id='MainLayer']";

    /// <summary>Null when the document at <paramref name="path"/> is usable; otherwise what is wrong, naming the file.</summary>
    public static string? Problem(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return $"{path}: the application document is missing";
        }

        if (info.Length > SafeXml.MaxSize)
        {
            return $"{path}: the application document is {info.Length} bytes, more than the {SafeXml.MaxSize} allowed";
        }

        if (!FileStore.TryReadAllBytes(path, out var bytes, out var error))
        {
            return $"{path}: {error}";
        }

        if (!StrictUtf8.TryDecode(bytes, out var text, out var offset))
        {
            return StrictUtf8.Describe(path, offset);
        }

        XmlDocument document;
        try
        {
            document = SafeXml.Parse(text, path);
        }
        catch (XmlLoadException e)
        {
            return e.Message;
        }

        return document.SelectSingleNode(MainLayerXPath) is null ? $"{path}: the application document has no layer 'MainLayer'" : null;
    }

    /// <summary>The first attribute value of the document (already checked) that names a resource under <paramref name="prefix"/>, or null.</summary>
    public static string? FirstResourceUnder(string path, string prefix)
    {
        var document = SafeXml.Load(path);
        foreach (XmlAttribute attribute in document.SelectNodes("//@*")!)
        {
            if (attribute.Value.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return attribute.Value;
            }
        }

        return null;
    }
}
