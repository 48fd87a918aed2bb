/*
 * Builds the results page of a run as a single HTML string. Build computes the splits once and
 * passes them to the summary, the table and the map, so the three agree, then adds the log lines.
 * The Append methods write in turn to one shared StringBuilder, so their call order is the page
 * order, and each must close the tags it opens. Text passes through E and numbers through
 * culture-independent helpers before they reach the markup. The run is only read, and may still be
 * in progress.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Balade.Course;

/// <summary>
/// The results page of a run: one self-contained HTML file (no script, no address outside it; the map
/// picture is inlined) with the heading, the result, the splits, the map with the posts and the visitor's
/// track as inline SVG, and the run's log, one coloured line per event. Every text from the document or
/// from the visitor is HTML-escaped.
/// </summary>
public static class CourseReport
{
    /// <summary>
    /// Ends inside an open div and an open green span: Build puts the stamp in the span, closes it,
    /// adds the course name and closes the div. A change to the tags here must be matched there.
    /// </summary>
    public const string Head =
        "<html style='left:0px;top:0px;width:100%;height:100%;margin:0;padding:0;'><head><meta http-equiv='Content-type' content='text/html; charset=UTF-8' /></head><body style='left:0px;top:0px;margin:0;padding:0;width:100%;height:100%;font-family:Arial;'><div style='text-align: center;margin-left: auto; margin-right: auto;font-family:Arial;font-size:1.8em;color:#004e9e'> <span style='color:#4e9e00'>";

    /// <summary>
    /// Marks validations, both as log lines and as dots on the map.
    /// </summary>
    public const string Green = "#4e9e00";
    /// <summary>
    /// Marks GPS help in the log, and on the map a validation made far from its post.
    /// </summary>
    public const string Orange = "#FFAA00";
    public const string Red = "#FF4e00";
    public const string Blue = "#004e9e";

    /// <summary>
    /// Opens a div that the method appending it has to close.
    /// </summary>
    private const string Section = "<div style='margin:1em auto;max-width:60em;padding:0 1em;font-family:Arial;font-size:1.2em;color:#222'>";

    /// <summary>The colour of a log line: the first rule that matches.</summary>
    public static string ColourOf(string line) =>
        line.Contains("Validation point", StringComparison.Ordinal) ? Green
        : line.Contains("Aide GPS", StringComparison.Ordinal) ? Orange
        : line.Contains("Erreur point", StringComparison.Ordinal) || line.Contains("Doublon/revalidation point ", StringComparison.Ordinal)
          || line.Contains("Interruption", StringComparison.Ordinal) ? Red
        : Blue;

    /// <param name="stamp">The export's stamp, as in the file name.</param>
    /// <param name="mapPicture">The map picture file (JPEG or PNG), or null to draw the map without it.</param>
    public static string Build(CourseRun run, string stamp, byte[]? mapPicture)
    {
        ArgumentNullException.ThrowIfNull(run);
        var page = new StringBuilder(Head);
        page.Append(E(stamp)).Append("</span> - ").Append(E(run.Course.mName)).Append("</div><br>");
        var splits = CourseSplits.Compute(run);
        AppendSummary(page, run, splits);
        AppendSplits(page, splits);
        AppendMap(page, run, splits, mapPicture);
        foreach (var line in run.Log.Lines)
        {
            page.Append("<div style='text-align: left;margin-left: auto; margin-right: auto;font-family:Arial;font-size:1.8em;color:")
                .Append(ColourOf(line)).Append("'>").Append(E(line)).Append("</div>");
        }

        return page.Append("</body></html>").ToString();
    }

    /// <summary>
    /// The last case covers a run that has not ended, for which a report can also be built.
    /// </summary>
    public static string ResultText(CourseEnd end) => end switch
    {
        CourseEnd.Finished => "Parcours terminé",
        CourseEnd.TimeUp => "Temps imparti écoulé",
        CourseEnd.Interrupted => "Course interrompue",
        _ => "Course en cours",
    };

    private static void AppendSummary(StringBuilder page, CourseRun run, IReadOnlyList<Split> splits)
    {
        // The total shown beside this count is the number of splits, which therefore includes the
        // posts not found.
        var found = splits.Count(s => s.Found);
        page.Append(Section)
            .Append("<p><b>Parcours :</b> ").Append(E(run.Course.mName)).Append(" (").Append(E(run.Type)).Append(", ").Append(E(run.Course.mNiveau)).Append(")</p>")
            .Append("<p><b>Résultat :</b> ").Append(E(ResultText(run.Ended))).Append(" en ").Append(CourseClock.Format(run.HasEnded ? run.FinalTime : run.Clock.Elapsed))
            .Append(" ; postes trouvés : ").Append(Number(found)).Append(" sur ").Append(Number(splits.Count)).Append("</p>");
        // Courses without a limit have no such line. A limit of 90 minutes is shown as 01:30:00.
        if (run.TimeLimitMinutes > 0)
        {
            page.Append("<p><b>Temps imparti :</b> ").Append(CourseClock.Format(TimeSpan.FromMinutes(run.TimeLimitMinutes))).Append("</p>");
        }

        page.Append("</div>");
    }

    private static void AppendSplits(StringBuilder page, IReadOnlyList<Split> splits)
    {
        page.Append(Section).Append("<table id='splits' style='border-collapse:collapse;width:100%'>")
            .Append("<tr style='background:#004e9e;color:#fff'><th>N°</th><th>Poste</th><th>Nom</th><th>Temps du tronçon</th><th>Temps cumulé</th><th>Distance au poste</th><th>Remarque</th></tr>");
        foreach (var s in splits)
        {
            // The first match wins: a post not found is reported as such before its distance is
            // looked at, and a missing distance is mentioned only for a post that was found.
            var flag = !s.Found ? "non trouvé"
                : s.IsFar ? "⚠ validé loin du poste"
                : s.Distance is null ? "pas de position GPS"
                : string.Empty;
            // The leading space matters, as the value is appended directly after "<tr"; an
            // ordinary row gets nothing.
            var style = s.IsFar ? " class='far' style='background:#ffe0cc'" : !s.Found ? " class='missing' style='color:#888'" : string.Empty;
            page.Append("<tr").Append(style).Append("><td>").Append(Number(s.Number)).Append("</td><td>").Append(E(s.PostId))
                .Append("</td><td>").Append(E(s.Name)).Append("</td><td>").Append(s.Leg is { } leg ? CourseClock.Format(leg) : "–")
                .Append("</td><td>").Append(s.Cumulative is { } total ? CourseClock.Format(total) : "–")
                .Append("</td><td>").Append(s.Distance is { } d ? Metres(d) + " (précision " + Metres(s.Position.Accuracy) + ")" : "–")
                .Append("</td><td>").Append(E(flag)).Append("</td></tr>");
        }

        // The threshold is read from CourseSplits, so the note follows the constant if it changes.
        page.Append("</table><p style='font-size:0.8em;color:#555'>Une validation est signalée loin du poste quand la position GPS du moment est à plus de ")
            .Append(Metres(CourseSplits.FarDistanceMetres)).Append(" du poste, en plus de la précision annoncée par le GPS.</p></div>");
    }

    private static void AppendMap(StringBuilder page, CourseRun run, IReadOnlyList<Split> splits, byte[]? picture)
    {
        var frame = run.Frame;
        int w = frame.Width, h = frame.Height;
        // Sizes are in picture pixels, the unit of the viewBox, so they scale with the map. A 1000
        // by 800 frame gives a marker radius of 20 and a stroke of 4; a 200 by 150 one would give
        // 3.75 and is raised to 6, with a stroke of 1.5.
        var marker = Math.Max(6, Math.Min(w, h) / 40f);
        var stroke = Math.Max(1.5f, marker / 5);
        page.Append(Section).Append("<svg id='map' xmlns='http://www.w3.org/2000/svg' viewBox='0 0 ").Append(Number(w)).Append(' ').Append(Number(h))
            .Append("' style='width:100%;height:auto;border:1px solid #888'>");
        // SVG paints in document order, so the background comes first and the posts, track and
        // validations lie over it. A null or empty picture is replaced by a plain rectangle.
        if (picture is { Length: > 0 })
        {
            page.Append("<image x='0' y='0' width='").Append(Number(w)).Append("' height='").Append(Number(h))
                .Append("' href='data:").Append(MimeOf(picture)).Append(";base64,").Append(Convert.ToBase64String(picture)).Append("'/>");
        }
        else
        {
            page.Append("<rect width='100%' height='100%' fill='#fffbe6'/>");
        }

        // The posts of a running course already hold fractions of the picture, so ToPixel is
        // enough. The list runs parallel to run.Posts, and the loop below uses one index for both.
        var points = run.Posts.Select(p => frame.ToPixel(p.mGPSCoord)).ToList();
        // Only an "imposé" course has a set order to draw as a line, and a line needs two points.
        if (run.Type == CourseTypes.Impose && points.Count > 1)
        {
            page.Append("<polyline class='course' fill='none' stroke='#b4009e' stroke-width='").Append(Number(stroke)).Append("' points='")
                .Append(Points(points)).Append("'/>");
        }

        for (var i = 0; i < run.Posts.Count; i++)
        {
            var p = points[i];
            // The label sits up and to the right of the circle, y growing downwards in SVG: with a
            // marker of 20 it is shifted by 24 each way and set in size 32.
            page.Append("<circle class='post' cx='").Append(Number(p.X)).Append("' cy='").Append(Number(p.Y)).Append("' r='").Append(Number(marker))
                .Append("' fill='none' stroke='#b4009e' stroke-width='").Append(Number(stroke)).Append("'/>")
                .Append("<text x='").Append(Number(p.X + (marker * 1.2f))).Append("' y='").Append(Number(p.Y - (marker * 1.2f)))
                .Append("' fill='#b4009e' font-family='Arial' font-weight='bold' font-size='").Append(Number(marker * 1.6f)).Append("'>")
                .Append(E(run.Posts[i].mId)).Append("</text>");
        }

        // Track points are longitude and latitude, so Place must first turn them into picture
        // fractions, a step the posts do not need.
        var track = run.Track.Select(t => frame.ToPixel(frame.Place(t.Longitude, t.Latitude))).ToList();
        if (track.Count > 1)
        {
            page.Append("<polyline class='track' fill='none' stroke='#e00000' stroke-opacity='0.8' stroke-width='").Append(Number(stroke))
                .Append("' points='").Append(Points(track)).Append("'/>");
        }

        // Without a fix the sample's coordinates are zeros, which would put the dot at a place the
        // visitor never was.
        foreach (var s in splits.Where(s => s.Found && s.Position.HasFix))
        {
            var at = frame.ToPixel(frame.Place(s.Position.Longitude, s.Position.Latitude));
            page.Append("<circle class='").Append(s.IsFar ? "validation far" : "validation").Append("' cx='").Append(Number(at.X)).Append("' cy='").Append(Number(at.Y))
                .Append("' r='").Append(Number(marker / 3)).Append("' fill='").Append(s.IsFar ? Orange : Green).Append("'/>");
        }

        page.Append("</svg><p style='font-size:0.8em;color:#555'>En violet les postes du parcours, en rouge le trajet enregistré par le GPS, en vert les positions des validations (en orange loin du poste).</p></div>");
    }

    /// <summary>
    /// Escapes the five characters that HTML gives a meaning to, in text and in quoted attributes; the page
    /// is UTF-8, so accented letters stay as they are.
    /// </summary>
    public static string Escape(string text)
    {
        // Text with nothing to escape is returned as it is, without a copy.
        if (text.AsSpan().IndexOfAny("&<>\"'") < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            // Going character by character in a single pass keeps the '&' of an inserted entity
            // from being escaped again: "a<b & c" becomes "a&lt;b &amp; c". The discard is there
            // because a switch expression must yield a value.
            _ = c switch
            {
                '&' => escaped.Append("&amp;"),
                '<' => escaped.Append("&lt;"),
                '>' => escaped.Append("&gt;"),
                '"' => escaped.Append("&quot;"),
                '\'' => escaped.Append("&#39;"),
                _ => escaped.Append(c),
            };
        }

        return escaped.ToString();
    }

    private static string E(string text) => Escape(text);

    /// <summary>
    /// At most two decimals, with '.' whatever the culture: 20 gives "20" and 6.6667 gives "6.67".
    /// A decimal comma would break the coordinate lists, where the comma separates x from y.
    /// </summary>
    private static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Metres(double value) => value.ToString("0", CultureInfo.InvariantCulture) + " m";

    /// <summary>
    /// Gives the form a polyline expects, such as "10,20 30.5,40".
    /// </summary>
    private static string Points(IEnumerable<Vector2> points) => string.Join(' ', points.Select(p => Number(p.X) + "," + Number(p.Y)));

    /// <summary>
    /// Recognises a PNG by its first four bytes. Anything else, including an array shorter than
    /// that, is labelled JPEG.
    /// </summary>
    private static string MimeOf(byte[] picture) => picture is [0x89, 0x50, 0x4E, 0x47, ..] ? "image/png" : "image/jpeg";
}
