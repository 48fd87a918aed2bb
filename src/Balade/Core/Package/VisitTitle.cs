using System.Xml;
using Balade.Platform.Diagnostics;
using Balade.Platform.Xml;

namespace Balade.Core.Package;

/// <summary>The title a visit gives itself: the <c>title</c> attribute of its application document's root.</summary>
public static class VisitTitle
{
    /// <summary>The document's title, or null when the file is not there yet, has none or cannot be read.</summary>
    public static string? Read(string configFile, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(configFile))
        {
            return null;
        }

        try
        {
            var title = SafeXml.Load(configFile).DocumentElement?.GetAttribute("title").Trim();
            return string.IsNullOrEmpty(title) ? null : title;
        }
        catch (Exception e) when (e is XmlLoadException or IOException or UnauthorizedAccessException or XmlException)
        {
            log.Warning("DownloadBalade.loadBalade: the title of " + configFile + " cannot be read: " + e.Message);
            return null;
        }
    }
}
