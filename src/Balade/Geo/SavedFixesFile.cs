using System.Globalization;
using System.Numerics;
using System.Text;
using Balade.Platform.Storage;

namespace Balade.Geo;

/// <summary>One saved position with what it takes to judge it: the receiver's accuracy and when it was taken and saved.</summary>
/// <param name="FixTime">Seconds since 1970-01-01 UTC when the receiver took the position; 0 when unknown.</param>
public sealed record SavedFix(string Label, Vector2 LatLon, Vector2 Lambert, float Accuracy, double FixTime, DateTimeOffset Saved);

/// <summary>
/// The saved positions as a tab-separated table beside the file of <see cref="SaveGPSCoord"/>
/// ("gpscoord.txt" gives "gpscoord-fixes.tsv"), with a header line, read by a spreadsheet as it is. Times are
/// UTC in ISO 8601, numbers with a point. Each save rewrites the file whole through <see cref="AtomicFile"/>,
/// so a walk's record is never left cut in the middle of a line.
/// </summary>
public static class SavedFixesFile
{
    public const string Suffix = "-fixes.tsv";

    public const string Header = "label\tlatitude\tlongitude\taccuracy_m\tfix_time_utc\tsaved_utc\teasting\tnorthing";

    public static string PathBeside(string coordFile) =>
        Path.Combine(Path.GetDirectoryName(coordFile) ?? "", Path.GetFileNameWithoutExtension(coordFile) + Suffix);

    public static string Line(SavedFix fix)
    {
        ArgumentNullException.ThrowIfNull(fix);
        var c = CultureInfo.InvariantCulture;
        var label = fix.Label.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');
        var fixTime = fix.FixTime > 0 ? DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Round(fix.FixTime * 1000)).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", c) : "";
        return string.Join('\t',
            label,
            fix.LatLon.X.ToString("G9", c),
            fix.LatLon.Y.ToString("G9", c),
            fix.Accuracy.ToString("0.#", c),
            fixTime,
            fix.Saved.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", c),
            fix.Lambert.X.ToString("F1", c),
            fix.Lambert.Y.ToString("F1", c));
    }

    /// <summary>Adds <paramref name="fix"/> at the end of the file, writing the header first when the file is new or empty.</summary>
    public static void Append(string path, SavedFix fix)
    {
        var text = new StringBuilder(File.Exists(path) ? File.ReadAllText(path) : "");
        if (text.Length == 0)
        {
            text.Append(Header).Append('\n');
        }
        else if (text[^1] != '\n')
        {
            text.Append('\n');
        }

        text.Append(Line(fix)).Append('\n');
        AtomicFile.WriteAllText(path, text.ToString());
    }
}
