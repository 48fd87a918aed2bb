using System.Globalization;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;

namespace Balade.Course;

/// <summary>
/// Writes a run's results into the course folder: the HTML report, stamp + ".html", and the IOF XML result
/// next to it, stamp + ".iof.xml". Both are written atomically. Two exports with the same stamp (the same
/// millisecond) get distinct names, the second with "_2" after the stamp, and so on.
/// </summary>
public sealed class CourseReportWriter(CourseStore store, Logger log)
{
    public const string ReportExtension = ".html";

    public const string IofExtension = ".iof.xml";

    private readonly HashSet<string> _issued = new(StringComparer.Ordinal);

    /// <summary>The local date and time as "2024_05_17-14_03_09_042".</summary>
    public static string Stamp(DateTime local) =>
        string.Create(CultureInfo.InvariantCulture, $"{local.Year:00}_{local.Month:00}_{local.Day:00}-{local.Hour:00}_{local.Minute:00}_{local.Second:00}_{local.Millisecond:000}");

    /// <summary>Writes both files; returns the report's file URI, or the empty string when the report could not be written.</summary>
    public string Export(CourseRun run, ParcoursImage? map)
    {
        ArgumentNullException.ThrowIfNull(run);
        var now = run.Clock.Now;
        var stamp = FreeStamp(Stamp(now.DateTime));
        var page = CourseReport.Build(run, stamp, Picture(run.Course.mMapName, map));
        var path = Path.Combine(store.Folder, stamp + ReportExtension);
        try
        {
            AtomicFile.WriteAllText(path, page);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"ManageCourseOrientation.exportData: the report {path} cannot be written: {e.Message}");
            return string.Empty;
        }

        log.Info($"ManageCourseOrientation.exportData: {path} ({page.Length.ToString(CultureInfo.InvariantCulture)} characters)");
        var iof = Path.Combine(store.Folder, stamp + IofExtension);
        try
        {
            AtomicFile.WriteAllText(iof, IofResultList.Build(run, now));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"ManageCourseOrientation.exportData: the IOF result {iof} cannot be written: {e.Message}");
        }

        return new Uri(path).AbsoluteUri;
    }

    private string FreeStamp(string stamp)
    {
        var candidate = stamp;
        for (var n = 2; _issued.Contains(candidate) || File.Exists(Path.Combine(store.Folder, candidate + ReportExtension))
            || File.Exists(Path.Combine(store.Folder, candidate + IofExtension)); n++)
        {
            candidate = stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
        }

        _issued.Add(candidate);
        return candidate;
    }

    // The file as downloaded keeps the picture small; without it the decoded picture is encoded again.
    private byte[]? Picture(string id, ParcoursImage? map)
    {
        if (store.TryReadPicture(id, out var bytes, out _) && bytes.Length > 0)
        {
            return bytes;
        }

        return map?.mTexture is { } texture ? PngEncoder.Encode(texture) : null;
    }
}
