/*
 * Checks the exported course report in a real browser. A scripted run whose course name and one
 * typed identifier contain markup is exported to a file, which headless Chromium then opens twice:
 * once to print the page it built, once to take a screenshot. The printed page shows whether the
 * markup stayed text, and counts of coloured pixels in the screenshot show whether the map, posts
 * and track were drawn. Where no Chromium program is found, the test is skipped.
 */
using System.Diagnostics;
using Balade.Course;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Net;
using Balade.Platform.Storage;
using Balade.Tests.Download;

namespace Balade.Tests.Course;

/// <summary>Runs only where Debian's chromium is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with this reason instead of running
    /// it.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.FindProgram() is null)
        {
            Skip = "chromium is not installed (apt-get install chromium); the report is not checked in a real browser";
        }
    }
}

/// <summary>The results report as a real browser shows it, from its file in the course folder.</summary>
public sealed class ReportInBrowserTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("balade-browser-").FullName;

    public void Dispose() => TestFolders.TryDelete(_data);

    [ChromiumFact]
    public void TheReport_RendersInChromium_WithItsMapAndSplits_AndNoScript()
    {
        var store = CourseStore.For(new DataDirectory(_data), "tar_velle_co");
        // The picture must be in the store before the export, so that the report can show it.
        store.WritePicture("carte", CourseFixtures.Picture(CourseFixtures.MapWidth * 4, CourseFixtures.MapHeight * 4));
        var url = new CourseReportWriter(store, new Logger()).Export(EscapingRun(), null);
        Assert.True(FileUrl.TryGetLocalPath(url, out var report));

        var dom = HeadlessChromium.Run("--dump-dom", url);
        var screenshot = Path.Combine(Path.GetTempPath(), "balade-course-report.png");
        // The path is the same on each run, so an older screenshot is removed first; otherwise it
        // could pass for the new one if the browser wrote nothing.
        File.Delete(screenshot);
        HeadlessChromium.Run("--screenshot=" + screenshot, "--window-size=1000,1600", url);

        // What the browser built from the page: the typed "<script>" stayed text, no script element exists.
        Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
        // Chromium escapes angle brackets in text when it prints the page, so typed markup appears
        // as entities, while a real element would appear as <script and fail the check above.
        Assert.Contains("Erreur point &lt;script&gt;alert(1)&lt;/script&gt;", dom, StringComparison.Ordinal);
        Assert.Contains("<table id=\"splits\"", dom, StringComparison.Ordinal);
        Assert.Contains("Sentier &amp; &lt;b&gt;crêtes", dom, StringComparison.Ordinal);
        CourseReportTests.AssertSelfContained(File.ReadAllText(report));

        var picture = ImageDecoder.Decode(File.ReadAllBytes(screenshot), screenshot);
        Assert.Equal((1000, 1600), (picture.Width, picture.Height));
        Assert.True(Count(picture, 0x00, 0x4e, 0x9e) > 200, "no heading or table in the heading blue");
        Assert.True(Count(picture, 120, 200, 120) > 5000, "the map picture is not shown");
        Assert.True(Count(picture, 0xb4, 0x00, 0x9e) > 50, "no post circles");
        // The wider tolerance accepts red from 164 up, with green and blue up to 60.
        Assert.True(Count(picture, 0xe0, 0x00, 0x00, tolerance: 60) > 50, "no track");
    }

    /// <summary>
    /// Pixels holds four values per pixel, of which the fourth is ignored. A pixel counts when each
    /// channel is within the tolerance: with 24, a blue of 158 accepts 134 to 182.
    /// </summary>
    private static int Count(Texture2D picture, int r, int g, int b, int tolerance = 24)
    {
        var count = 0;
        var p = picture.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            if (Math.Abs(p[i] - r) <= tolerance && Math.Abs(p[i + 1] - g) <= tolerance && Math.Abs(p[i + 2] - b) <= tolerance)
            {
                count++;
            }
        }

        return count;
    }

    // A walk through posts 34 and 32 of a course whose name and a typed identifier would be markup.
    private static CourseRun EscapingRun()
    {
        var time = CourseFixtures.Time();
        // The id is escaped for the XML attribute; once parsed it reads Sentier & <b>crêtes, the
        // name StartRun is given below.
        var document = CourseFixtures.Parse(CourseFixtures.Document.Replace("id=\"Balade libre\"", "id=\"Sentier &amp; &lt;b&gt;crêtes\"", StringComparison.Ordinal));
        var run = CourseFixtures.StartRun(CourseTypes.Libre, "Sentier & <b>crêtes", time, new RecordingView(), document: document);
        var here = new GpsSample(true, 44.0042, 3.0085, 5);
        // The lambda captures the variable, not its value, so each later assignment to here moves
        // the walker.
        run.Position = () => here;
        run.TopStart();
        // 41 steps of 5 seconds make 205 seconds, from 44.0042, 3.0085 to 44.0020, 3.0040. Time
        // and position change before Tick, so each tick sees a new pair. Post 34 is checked after
        // 25 seconds, the markup identifier after 105.
        for (var step = 0; step <= 40; step++)
        {
            var t = step / 40.0;
            here = new GpsSample(true, 44.0042 - (t * 0.0022), 3.0085 - (t * 0.0045), 5);
            time.Advance(TimeSpan.FromSeconds(5));
            run.Tick();
            if (step == 4)
            {
                run.CheckPoste("34");
            }

            if (step == 20)
            {
                run.CheckPoste("<script>alert(1)</script>");
            }
        }

        // The last check is made at a point offset from 44.002, 3.004, where the walk ended, with
        // no time passing. With 34 already found, 32 completes the course.
        var (lat, lon) = GeoMath.Offset(44.002, 3.004, 0, 150);
        here = new GpsSample(true, lat, lon, 8);
        run.CheckPoste("32");
        return run;
    }
}

/// <summary>Debian's chromium, run headless on one page with a profile of its own.</summary>
internal static class HeadlessChromium
{
    private static readonly string[] Programs = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium"];

    public static string? FindProgram() => Programs.FirstOrDefault(File.Exists);

    /// <summary>Runs chromium with <paramref name="arguments"/>; returns what it wrote to its standard output.</summary>
    public static string Run(params string[] arguments)
    {
        // A profile of its own keeps the run apart from the user's settings and from any Chromium
        // already open.
        var profile = Directory.CreateTempSubdirectory("balade-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(FindProgram() ?? throw new InvalidOperationException("chromium is not installed"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run", "--user-data-dir=" + profile }.Concat(arguments))
            {
                // ArgumentList passes each entry as one argument, so paths with spaces need no
                // quoting.
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            // Both streams are read while the process runs. If one were left unread, its pipe
            // could fill up and block Chromium until the timeout.
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                // Chromium starts child processes, so the whole tree is killed. That also closes
                // the error stream, which lets error.Result complete.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish: " + error.Result);
            }

            Assert.True(process.ExitCode == 0, $"chromium exited with {process.ExitCode}: {error.Result}");
            return output.Result;
        }
        finally
        {
            // Runs after success, timeout or a failed assertion alike, once the process object has
            // been disposed.
            TestFolders.TryDelete(profile);
        }
    }
}
