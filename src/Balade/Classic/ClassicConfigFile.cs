using System.Xml;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;
using Balade.Platform.Xml;

namespace VEXALO;

/// <summary>
/// Reading config.xml and keeping its switches across runs. The switches a visitor centre changes while the
/// kiosk runs (today the video screen side) are saved with the whole document in config.txt beside the data
/// folder; at the next start config.xml is read first and the saved switches then override its values, so a
/// new config.xml (new layers, new texts) is taken as it is while the switch keeps its last state.
/// </summary>
public static class ClassicConfigFile
{
    /// <summary>The elements of /Application whose saved value wins over config.xml's.</summary>
    public static readonly IReadOnlyList<string> SavedSwitches = ["SwitchVideoScreen"];

    /// <summary>config.xml parsed through the safe reader; null (and an error line) when it cannot be read.</summary>
    public static XmlDocument? Load(string path, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var doc = SafeXml.Load(path);
            log.Info("ConfigFile text: " + doc.OuterXml);
            return doc;
        }
        catch (XmlLoadException e)
        {
            log.Error("VexApp.Start: " + e.Message);
            return null;
        }
    }

    /// <summary>Lays the switches saved in <paramref name="savedPath"/> over <paramref name="doc"/>; a missing file changes nothing.</summary>
    public static void ApplySaved(XmlDocument doc, string savedPath, Logger log)
    {
        ArgumentNullException.ThrowIfNull(doc);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(savedPath))
        {
            return;
        }

        XmlDocument saved;
        try
        {
            saved = SafeXml.Load(savedPath);
        }
        catch (XmlLoadException e)
        {
            log.Warning("VexApp.Start: the saved switches are ignored: " + e.Message);
            return;
        }

        foreach (var name in SavedSwitches)
        {
            if (saved.SelectSingleNode("/Application/" + name) is XmlElement from
                && doc.SelectSingleNode("/Application/" + name) is XmlElement to)
            {
                to.InnerText = from.InnerText;
                log.Info($"VexApp.Start: {name} read back from {Path.GetFileName(savedPath)}: {from.InnerText}");
            }
        }
    }

    /// <summary>Writes the whole document to <paramref name="path"/> in one atomic replace; false (and an error line) on failure.</summary>
    public static bool Save(XmlDocument doc, string path, Logger log)
    {
        ArgumentNullException.ThrowIfNull(doc);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            AtomicFile.WriteAllText(path, doc.InnerXml);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("VexApp.saveToFile: " + e.Message);
            return false;
        }
    }
}
