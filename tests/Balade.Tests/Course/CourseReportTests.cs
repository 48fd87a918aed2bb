/*
 * Checks what a finished or interrupted run leaves behind: the HTML page, the IOF XML result, and
 * the files and address the writer produces. Most tests start from LibreRunWithAFarValidation, a
 * scripted walk whose times and positions account for the expected rows, colours and split times.
 * The clock, the view, the log and the current GPS position are fields shared by the helpers
 * within one test, so a second run begins at the time where the first one left off. Validated and
 * AssertSelfContained hold the checks on a whole result or page.
 */
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Schema;
using Balade.Course;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Net;
using Balade.Platform.Storage;
using Balade.Tests.Download;
using Microsoft.Extensions.Time.Testing;

namespace Balade.Tests.Course;

/// <summary>The results of a run: the HTML report, the IOF XML result and where and how they are written.</summary>
public sealed class CourseReportTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("balade-report-").FullName;
    private readonly FakeTimeProvider _time = CourseFixtures.Time();
    private readonly RecordingView _view = new();
    private readonly CapturingLogSink _captured = new();
    private readonly Logger _log = new();
    /// <summary>
    /// The position the walk has reached. The run reads it through a delegate, so assigning a new
    /// sample moves the walker at once.
    /// </summary>
    private GpsSample _here = GpsSample.None;

    public CourseReportTests() => _log.AddSink(_captured);

    /// <summary>
    /// A new store each time on the same folder, so nothing is carried from one writer to another
    /// except through the disk.
    /// </summary>
    private CourseStore Store => CourseStore.For(new DataDirectory(_data), "tar_velle_co");

    public void Dispose() => TestFolders.TryDelete(_data);

    [Fact]
    public void TheReport_ShowsTheHeading_TheSplits_TheFarFlag_TheTrack_AndTheColouredLog()
    {
        var run = LibreRunWithAFarValidation();

        var page = CourseReport.Build(run, "2026_03_29-00_30_00_000", CourseFixtures.MapPicture);

        Assert.StartsWith(CourseReport.Head + "2026_03_29-00_30_00_000</span> - Balade libre</div><br>", page, StringComparison.Ordinal);
        Assert.EndsWith("</body></html>", page, StringComparison.Ordinal);
        Assert.Contains("<b>Résultat :</b> Parcours terminé en 00:04:00 ; postes trouvés : 2 sur 2", page, StringComparison.Ordinal);

        // Post 34 at 1 min, found where it stands; post 32 at 4 min, validated about 200 m away.
        var rows = Regex.Matches(page, "<tr[^>]*><td>(.*?)</td></tr>").Select(m => Regex.Replace(m.Groups[1].Value, "</td><td>", " | ")).ToList();
        // The pattern wants a td straight after the tr, so a heading row made of other cells would
        // not be counted.
        Assert.Equal(2, rows.Count);
        // The two times are the split since the previous post and the total since the start. They
        // are equal for the first post; the second has 3 and 4 minutes.
        Assert.Equal("1 | 34 | La clairière | 00:01:00 | 00:01:00 | 0 m (précision 4 m) | ", rows[0]);
        // The walker stands about 200 m from the post with an accuracy of 10 m, well beyond the 50
        // + 10 m that are tolerated, so the row carries the flag. The pattern leaves the last
        // digits of the distance open.
        Assert.Matches(@"^2 \| 32 \| La source \| 00:03:00 \| 00:04:00 \| 2\d\d m \(précision 10 m\) \| ⚠ validé loin du poste$", rows[1]);
        Assert.Contains("<tr class='far'", page, StringComparison.Ordinal);
        Assert.Contains("à plus de 50 m du poste, en plus de la précision annoncée par le GPS", page, StringComparison.Ordinal);

        var track = Regex.Match(page, "<polyline class='track'[^>]*points='([^']*)'").Groups[1].Value.Split(' ');
        // The page is passed as the failure message, to show what was drawn.
        Assert.True(track.Length >= 3, page);
        Assert.Contains("<image x='0' y='0' width='200' height='100' href='data:image/png;base64,", page, StringComparison.Ordinal);
        Assert.Equal(2, Regex.Count(page, "<circle class='post'"));
        Assert.Single(Regex.Matches(page, "<circle class='validation far'"));

        // Each log line is a div of its own; the colour and the text are captured as a pair, so
        // the list below checks both together with their order.
        var blocks = Regex.Matches(page, "<div style='text-align: left;margin-left: auto; margin-right: auto;font-family:Arial;font-size:1.8em;color:(#\\w+)'>(.*?)</div>")
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();
        // Blue marks start and end, green a validation, red a repeat or an unknown post, and
        // orange the help request. Positions print longitude first, although GpsSample takes the
        // latitude first. The last latitude is 44.002 plus 200 m, about 0.0018 degrees, hence
        // 44.0038.
        Assert.Equal(
            [
                ("#004e9e", "00:00:00 -  GPS: 3.008;44.004 - -- Démarrage de la course"),
                ("#4e9e00", "00:01:00 -  GPS: 3.008;44.004 - Validation point 34"),
                ("#FF4e00", "00:01:00 -  GPS: 3.008;44.004 - Doublon/revalidation point 34"),
                ("#FFAA00", "00:02:00 -  GPS: 3.006;44.003 - Aide GPS"),
                ("#FF4e00", "00:02:00 -  GPS: 3.006;44.003 - Erreur point 36"),
                ("#4e9e00", "00:04:00 -  GPS: 3.004;44.0038 - Validation point 32"),
                ("#004e9e", "00:04:00 -  GPS: 3.004;44.0038 - -- Fin de la course"),
            ],
            blocks);
        AssertSelfContained(page);
    }

    [Fact]
    public void AnInterruptedRun_GivesTheBlueStartLine_AndTheRedInterruptionLineOnly()
    {
        var run = CourseFixtures.StartRun(CourseTypes.Libre, "Balade libre", _time, _view, _log);
        run.TopStart();
        run.End(CourseEnd.Interrupted);

        // With no picture, the plan is drawn on a plain rectangle, checked below.
        var page = CourseReport.Build(run, "s", null);

        // The two digits and the colon after the tag restrict the match to log lines, which begin
        // with a time.
        var colours = Regex.Matches(page, "font-size:1.8em;color:(#\\w+)'>\\d\\d:").Select(m => m.Groups[1].Value);
        Assert.Equal(["#004e9e", "#FF4e00"], colours);
        // Posts that were not reached are still listed in the page.
        Assert.Contains("non trouvé", page, StringComparison.Ordinal);
        Assert.Contains("<rect width='100%' height='100%' fill='#fffbe6'/>", page, StringComparison.Ordinal);
    }

    [Fact]
    public void EverythingInsertedIntoTheReport_IsEscaped()
    {
        // The entities keep the altered document well formed; the parser decodes them, so the run
        // is started below with the plain name, angle brackets included.
        var document = CourseFixtures.Parse(CourseFixtures.Document
            .Replace("id=\"Balade libre\"", "id=\"Sentier &amp; &lt;b&gt;crêtes\"", StringComparison.Ordinal)
            .Replace("nom=\"La source\"", "nom=\"&lt;img src=x onerror=alert(1)&gt;\"", StringComparison.Ordinal));
        var run = CourseFixtures.StartRun(CourseTypes.Libre, "Sentier & <b>crêtes", _time, _view, _log, document);
        run.TopStart();
        // An unknown code is copied into the error line of the log, which makes it one more way
        // for text to reach the page.
        run.CheckPoste("<script>alert('x')</script>");
        run.CheckPoste("32");
        run.CheckPoste("34");

        var page = CourseReport.Build(run, "s", CourseFixtures.MapPicture);

        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<b>crêtes", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<img", page, StringComparison.Ordinal);
        Assert.Contains("Erreur point &lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;", page, StringComparison.Ordinal);
        Assert.Contains("</span> - Sentier &amp; &lt;b&gt;crêtes</div><br>", page, StringComparison.Ordinal);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", page, StringComparison.Ordinal);

        var iof = new XmlDocument();
        // LoadXml would throw on a bare angle bracket or ampersand; reading the name back then
        // shows that it was escaped once and not twice.
        iof.LoadXml(IofResultList.Build(run, _time.GetLocalNow()));
        Assert.Equal("Sentier & <b>crêtes", iof.GetElementsByTagName("Name")[0]!.InnerText);
    }

    /// <summary>
    /// The clock does not move between the three exports, so they share a time stamp and need a
    /// number to tell them apart.
    /// </summary>
    [Fact]
    public void TheWriter_PutsBothFilesInTheCourseFolder_UnderDistinctNamesInTheSameMillisecond()
    {
        var run = LibreRunWithAFarValidation();
        var writer = new CourseReportWriter(Store, _log);
        Store.WritePicture("carte", CourseFixtures.MapPicture);

        var first = writer.Export(run, null);
        var second = writer.Export(run, null);
        // A new writer has no count of the earlier exports, yet its files get number 3, so the
        // number cannot come from a counter kept in the instance.
        var third = new CourseReportWriter(Store, _log).Export(run, null);

        var folder = Path.Combine(_data, "courses", "tar_velle_co");
        // The stamp is the start, 00:30, plus the 4 minutes of the walk. In ordinal order a dot
        // sorts before an underscore, which puts the names without a number first.
        Assert.Equal(
            ["2026_03_29-00_34_00_000.html", "2026_03_29-00_34_00_000.iof.xml", "2026_03_29-00_34_00_000_2.html", "2026_03_29-00_34_00_000_2.iof.xml",
             "2026_03_29-00_34_00_000_3.html", "2026_03_29-00_34_00_000_3.iof.xml", "carte.jpg"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new Uri(Path.Combine(folder, "2026_03_29-00_34_00_000.html")).AbsoluteUri, first);
        Assert.True(FileUrl.TryGetLocalPath(second, out var local));
        // The address must also pass the policy that decides what the desktop platform opens; the
        // reason for a refusal serves as the failure message.
        Assert.True(Balade.Platform.Desktop.UrlPolicy.TryAccept(first, new DataDirectory(_data), out _, out var refused), refused);
        Assert.Equal(Path.Combine(folder, "2026_03_29-00_34_00_000_2.html"), local);
        Assert.NotEqual(second, third);
        Assert.StartsWith(CourseReport.Head, File.ReadAllText(local), StringComparison.Ordinal);
        // The file must not begin with a UTF-8 byte order mark.
        Assert.False(File.ReadAllBytes(local).AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
        Assert.Contains(_captured.Infos, i => i.StartsWith("ManageCourseOrientation.exportData: " + local, StringComparison.Ordinal));
    }

    /// <summary>
    /// A file sits where the folder should be. Export then logs the error and returns an empty
    /// string instead of throwing, so callers have to expect an empty address.
    /// </summary>
    [Fact]
    public void AReportThatCannotBeWritten_GivesNoAddress()
    {
        Directory.CreateDirectory(Path.Combine(_data, "courses"));
        File.WriteAllText(Path.Combine(_data, "courses", "tar_velle_co"), "not a folder");
        var run = LibreRunWithAFarValidation();

        Assert.Equal(string.Empty, new CourseReportWriter(Store, _log).Export(run, null));
        Assert.Contains(_captured.Errors, e => e.StartsWith("ManageCourseOrientation.exportData: the report ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheIofResult_OfEachKindOfRun_IsValidAgainstTheSchema()
    {
        var impose = CourseFixtures.StartRun(CourseTypes.Impose, "Découverte", _time, _view, _log);
        // No TopStart here: in this kind of course the first post starts the run and the last one
        // ends it.
        impose.CheckPoste("31");
        _time.Advance(TimeSpan.FromSeconds(95.6));
        impose.CheckPoste("32");
        _time.Advance(TimeSpan.FromSeconds(60));
        impose.CheckPoste("33");

        var timed = CourseFixtures.StartRun(CourseTypes.Chronometre, "Contre la montre", _time, _view, _log);
        timed.TopStart();
        timed.CheckPoste("35");
        // One minute past the limit of 30; the next Tick notices and ends the run.
        _time.Advance(TimeSpan.FromMinutes(31));
        timed.Tick();

        var stopped = CourseFixtures.StartRun(CourseTypes.Libre, "Balade libre", _time, _view, _log);
        stopped.End(CourseEnd.Interrupted);

        var results = new[] { impose, timed, stopped, LibreRunWithAFarValidation() }.Select(r => Validated(IofResultList.Build(r, _time.GetLocalNow()))).ToList();

        // XPath has no default namespace, so the elements of the result are found only through a
        // prefix bound here.
        var ns = new XmlNamespaceManager(results[0].NameTable);
        ns.AddNamespace("i", IofResultList.Namespace);
        string Text(XmlDocument d, string path) => d.SelectSingleNode(path, ns)!.InnerText;
        // The run took 95.6 + 60 = 155.6 s and is given in whole seconds, rounded down. The count
        // is 1 because posts 31 and 33 serve as start and finish, which leaves 32 as the only
        // control.
        Assert.Equal(("OK", "155", "1"), (Text(results[0], "//i:Status"), Text(results[0], "//i:Result/i:Time"), Text(results[0], "//i:NumberOfControls")));
        Assert.Equal("32=95", string.Join(",", results[0].SelectNodes("//i:SplitTime", ns)!.Cast<XmlElement>().Select(s => s["ControlCode"]!.InnerText + "=" + s["Time"]!.InnerText)));
        Assert.Equal("2026-03-29T00:30:00+00:00", Text(results[0], "//i:StartTime"));
        Assert.Equal("2026-03-29T00:32:35+00:00", Text(results[0], "//i:FinishTime"));
        Assert.Equal("OverTime", Text(results[1], "//i:Status"));
        // The post that was reached comes first although the course lists 31 before 35. A missed
        // post has no Time element, so nothing follows its equals sign.
        Assert.Equal("35=0,31=", string.Join(",", results[1].SelectNodes("//i:SplitTime", ns)!.Cast<XmlElement>().Select(s => s["ControlCode"]!.InnerText + "=" + s["Time"]?.InnerText)));
        Assert.Equal("Missing", ((XmlElement)results[1].SelectNodes("//i:SplitTime", ns)![1]!).GetAttribute("status"));
        Assert.Equal("DidNotFinish", Text(results[2], "//i:Status"));
        // Split times count from the start, so post 32 has 240 s here while the page also shows
        // the 180 s since the previous post.
        Assert.Equal("34=60,32=240", string.Join(",", results[3].SelectNodes("//i:SplitTime", ns)!.Cast<XmlElement>().Select(s => s["ControlCode"]!.InnerText + "=" + s["Time"]!.InnerText)));
    }

    /// <summary>
    /// Tests the check itself, since a validator that accepted everything would make the test above
    /// worthless. If a replacement found nothing to replace, the result would stay valid and
    /// Assert.Throws would fail.
    /// </summary>
    [Fact]
    public void TheSchemaCheck_RefusesAResultThatBreaksTheStandard()
    {
        var good = IofResultList.Build(LibreRunWithAFarValidation(), _time.GetLocalNow());

        Assert.Throws<XmlSchemaValidationException>(() => Validated(good.Replace("<Status>OK</Status>", "<Status>Fini</Status>", StringComparison.Ordinal)));
        Assert.Throws<XmlSchemaValidationException>(() => Validated(good.Replace("iofVersion=\"3.0\"", "iofVersion=\"2.0.3\"", StringComparison.Ordinal)));
        Assert.Throws<XmlSchemaValidationException>(() => Validated(Regex.Replace(good, "<Given>.*?</Given>", string.Empty)));
    }

    /// <summary>
    /// Returns the parsed result once it has passed the schema, and throws at the first thing the
    /// schema does not allow.
    /// </summary>
    internal static XmlDocument Validated(string xml)
    {
        var settings = new XmlReaderSettings { ValidationType = ValidationType.Schema, DtdProcessing = DtdProcessing.Prohibit };
        settings.Schemas.Add(IofResultList.Namespace, Path.Combine(AppContext.BaseDirectory, "Course", "iof-3.0-resultlist-subset.xsd"));
        // Elements for which no schema is found raise only warnings, which are dropped by default;
        // a result in the wrong namespace would then pass unnoticed.
        settings.ValidationFlags |= XmlSchemaValidationFlags.ReportValidationWarnings;
        // Once a handler is attached, the reader no longer throws on its own, so the handler must.
        // It adds the XML, because the message alone does not show the context.
        settings.ValidationEventHandler += (_, e) => throw new XmlSchemaValidationException(e.Message + "\n" + xml, e.Exception);
        var document = new XmlDocument();
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        // Validation takes place as Load pulls the nodes through the reader.
        document.Load(reader);
        Assert.Equal(IofResultList.Namespace, document.DocumentElement!.NamespaceURI);
        return document;
    }

    /// <summary>
    /// The page must show without fetching anything: no script, no inline event handler, and each
    /// single-quoted href or src has to be embedded data.
    /// </summary>
    internal static void AssertSelfContained(string page)
    {
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotMatch(" on[a-z]+=", page);
        Assert.All(Regex.Matches(page, "(?:href|src)='([^']*)'").Select(m => m.Groups[1].Value), v => Assert.StartsWith("data:", v, StringComparison.Ordinal));
    }

    /// <summary>
    /// "Balade libre" walked from post 34 to post 32 with the GPS on: 34 found on the spot at 1 min, then
    /// a repeat, a help request, an unknown post, and 32 validated some 200 m north of it at 4 min.
    /// </summary>
    private CourseRun LibreRunWithAFarValidation()
    {
        var run = CourseFixtures.StartRun(CourseTypes.Libre, "Balade libre", _time, _view, _log);
        // The run gets a function and not a value, so each later assignment to the field is seen
        // the next time it asks.
        run.Position = () => _here;
        _here = new GpsSample(true, 44.004, 3.008, 4);
        run.TopStart();
        // Thirty steps of 2 s make the first minute; a Tick at each step lets the run sample the
        // position as it would along the way.
        for (var i = 0; i < 30; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(2));
            run.Tick();
        }

        run.CheckPoste("34");
        run.CheckPoste("34");
        // This is where post 33 stands, which is not part of this course, so the walker passes it
        // on the way.
        _here = new GpsSample(true, 44.003, 3.006, 6);
        _time.Advance(TimeSpan.FromMinutes(1));
        run.Tick();
        run.AddLog(CourseTexts.LogGpsHelp);
        // Post 36 is not in the course, which yields the error line in the log.
        run.CheckPoste("36");
        // A bearing of 0 is north, so the point lies 200 m beyond post 32 on the same meridian.
        var (lat, lon) = GeoMath.Offset(44.002, 3.004, 0, 200);
        _here = new GpsSample(true, lat, lon, 10);
        _time.Advance(TimeSpan.FromMinutes(2));
        run.Tick();
        // Finds the last open post, which ends the run without a call to End: 1 + 1 + 2 minutes
        // give the 00:04:00 of the report.
        run.CheckPoste("32");
        return run;
    }
}
