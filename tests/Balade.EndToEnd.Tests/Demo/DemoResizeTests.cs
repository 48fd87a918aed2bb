using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>
/// The demo's screens while the window is resized live between a portrait phone shape, the usual
/// landscape window and a full-HD screen: each is drawn as its reference at every size, its buttons and
/// labels stay inside the window without covering one another, and coming back to 1280 × 720 gives the
/// very screen of the plain tour. A picture goes fullscreen on a double click, follows a resize, and comes back.
/// </summary>
public sealed class DemoResizeTests : IDisposable
{
    private const string Layer = "Root/MainCanvas/MainLayer";

    private static readonly (int Width, int Height)[] Sizes = [(720, 1280), (1920, 1080), (1280, 720)];

    // The screens, their reference at 1280 × 720 in the plain tour, and the object that shows they are up.
    private static readonly (string Name, string Plain)[] Screens =
        [("welcome", "welcome-fr"), ("causses", "causses"), ("modal", "modal"), ("faune", "faune"), ("dialogue", "dialogue"), ("marche", "marche"), ("fin", "fin")];

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-resize-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Every_screen_reflows_at_each_window_size_and_a_picture_goes_fullscreen_on_a_double_click()
    {
        var script = new DemoScript(_folder, "resize").Line($"waitfor {Layer}/Accueil/Card/Start timeout=90").Line("wait 0.6");
        Shots(script, "welcome");

        // In English from here, as the plain tour whose screenshots the 1280 × 720 ones must match.
        script.Line($"click {Layer}/Accueil/Card/Languages/LangEn").Line("wait 0.3")
            .Line($"click {Layer}/Accueil/Card/Start").Line($"waitfor {Layer}/Causses/InfoButton").Line("wait 0.6");
        Shots(script, "causses");

        // A double click on the picture, a resize while it is enlarged, a double click back.
        script.Line($"doubleclick {Layer}/Causses/Picture").Line("wait 0.2")
            .Dump("full-1280x720").Shot("full-1280x720")
            .Line("resize 720 1280").Line("wait 0.3").Dump("full-720x1280").Shot("full-720x1280")
            .Line($"doubleclick {Layer}/Causses/Picture").Line("wait 0.2")
            .Dump("back-720x1280").Shot("back-720x1280")
            .Line("resize 1280 720").Line("wait 0.3");

        script.Line($"click {Layer}/Causses/InfoButton").Line("waitfor Root/MainCanvas/InfoKarst/Card/Close").Line("wait 0.6");
        Shots(script, "modal");
        script.Line("click Root/MainCanvas/InfoKarst/Card/Close").Line("wait 0.3")
            .Line($"click {Layer}/Causses/Next").Line($"waitfor {Layer}/Gorges/Next")
            .Line($"click {Layer}/Gorges/Next").Line($"waitfor {Layer}/Flore/Next")
            .Line($"click {Layer}/Flore/Next").Line($"waitfor {Layer}/Faune/FauneDuo/FauneSol/Next").Line("wait 0.6");
        Shots(script, "faune");
        script.Line($"click {Layer}/Faune/FauneDuo/FauneSol/Next").Line($"waitfor {Layer}/Patrimoine/Next")
            .Line($"click {Layer}/Patrimoine/Next").Line($"waitfor {Layer}/Rencontre/Dialogue/Next").Line("wait 0.6");
        // Taken at once: the first line's recording moves on after some five seconds.
        Shots(script, "dialogue", settled: false);
        script.ThroughTheDialogue(english: true);

        script.Line($"waitfor {Layer}/Marche/Next timeout=60").Line("wait 0.6");
        Shots(script, "marche");
        script.Line($"click {Layer}/Marche/Next")
            .Line($"waitfor {DemoVisitTests.RocPanorama}/UI/Next").Line($"click {DemoVisitTests.RocPanorama}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next").Line($"click {Layer}/Belvedere/Next")
            .Line($"waitfor {DemoVisitTests.RoquePanorama}/UI/Next").Line($"click {DemoVisitTests.RoquePanorama}/UI/Next")
            .Line($"waitfor {Layer}/Fin/Next").Line("wait 0.6");
        Shots(script, "fin");
        script.Line("quit");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        foreach (var (name, plain) in Screens)
        {
            foreach (var (w, h) in Sizes)
            {
                var shot = $"{name}-{w}x{h}";
                NothingCutOrOverlapping(script, shot, w, h);
                DemoRun.LooksLikeItsReference(shot, w == 1280 ? plain : "Resize/" + shot);
            }
        }

        // Enlarged: the picture covers the page whatever the window's shape; its neighbours are hidden until it comes back.
        foreach (var (shot, w, h) in new[] { ("full-1280x720", 1280, 720), ("full-720x1280", 720, 1280) })
        {
            var picture = Assert.Single(script.Objects(shot), o => o.Path == $"{Layer}/Causses/Picture");
            var r = picture.Rect ?? throw new Xunit.Sdk.XunitException($"{shot}: the picture has no rectangle");
            Assert.True(Math.Abs(r[0]) < 0.5f && Math.Abs(r[1]) < 0.5f && Math.Abs(r[2] - w) < 0.5f && Math.Abs(r[3] - h) < 0.5f,
                $"{shot}: the enlarged picture is at [{string.Join(", ", r)}], not over the whole {w}×{h} window");
            Assert.DoesNotContain(script.Objects(shot), o => o.Active && o.Path == $"{Layer}/Causses/Header");
            DemoRun.LooksLikeItsReference(shot, "Resize/" + shot);
        }

        script.Shows("back-720x1280", "The causses, plateaus born of the sea", "Learn more");
        DemoRun.LooksLikeItsReference("back-720x1280", "Resize/causses-720x1280");
    }

    private static void Shots(DemoScript script, string screen, bool settled = true)
    {
        foreach (var (w, h) in Sizes)
        {
            script.Line($"resize {w} {h}").Line("wait 0.4").Dump($"{screen}-{w}x{h}").Shot($"{screen}-{w}x{h}", settled);
        }
    }

    /// <summary>Every button and every label on screen lies inside the window, and no two buttons cover each other.</summary>
    private static void NothingCutOrOverlapping(DemoScript script, string shot, int width, int height)
    {
        var shown = script.Objects(shot).Where(o => o.Active && o.Rect is { } r && r[2] > 0 && r[3] > 0).ToList();
        var buttons = shown.Where(o => o.Components.Contains("Button")).ToList();
        Assert.NotEmpty(buttons);
        foreach (var o in shown.Where(o => o.Components.Contains("Button") || o.Text is { Length: > 0 }))
        {
            var r = o.Rect!;
            Assert.True(r[0] >= -0.5f && r[1] >= -0.5f && r[0] + r[2] <= width + 0.5f && r[1] + r[3] <= height + 0.5f,
                $"{shot}: {o.Path} at [{string.Join(", ", r)}] is not inside the {width}×{height} window");
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i].Rect!, buttons[j].Rect!);
                var apart = a[0] + a[2] <= b[0] + 0.5f || b[0] + b[2] <= a[0] + 0.5f || a[1] + a[3] <= b[1] + 0.5f || b[1] + b[3] <= a[1] + 0.5f;
                Assert.True(apart, $"{shot}: the buttons {buttons[i].Path} and {buttons[j].Path} overlap");
            }
        }
    }
}
