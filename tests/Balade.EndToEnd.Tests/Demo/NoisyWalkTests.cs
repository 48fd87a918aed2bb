using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>
/// The demo's walk to the viewpoint as in the field: the simulated walker with a receiver's noise of 12 m,
/// held north with the real keyboard, and the location overlay on. The viewpoint must open once, and the
/// overlay must be where it covers nothing of the walk screen.
/// </summary>
public sealed partial class NoisyWalkTests : IDisposable
{
    private const string Layer = "Root/MainCanvas/MainLayer";

    // The overlay's figures move from run to run (the walk's pace follows the real keyboard); a panel that
    // is missing or drawn elsewhere changes some 4 % of the screen, moving figures well under 2 %.
    private const int ChannelThreshold = 24;
    private const double MaxDifferingFraction = 0.02;

    // 65 m south of the viewpoint, so the keys are held a quarter of a minute: a window held down much
    // longer leaves the X server dropping the remapped characters of the typing test that may follow.
    private const string Start = "sim:43.98642,3.1978,noise=12,seed=24";

    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "demo");

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-noisy-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [XInputFact]
    public void With_twelve_metres_of_noise_the_walker_reaches_the_viewpoint_once_and_the_overlay_shows_the_point()
    {
        Directory.CreateDirectory(Shots);
        var walking = Path.Combine(Shots, "noisy-walk.png");
        var arrived = Path.Combine(Shots, "noisy-walk-arrived.png");
        File.Delete(walking);
        File.Delete(arrived);
        var reached = Path.Combine(_folder, "marche.json");
        var script = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"waitfor {Layer}/Accueil/Card/Start timeout=90")
            .AppendLine(CultureInfo.InvariantCulture, $"click {Layer}/Accueil/Card/Start");
        foreach (var next in new[] { "Causses/Next", "Gorges/Next", "Flore/Next", "Faune/FauneDuo/FauneSol/Next", "Patrimoine/Next" })
        {
            script.AppendLine(CultureInfo.InvariantCulture, $"waitfor {Layer}/{next}").AppendLine(CultureInfo.InvariantCulture, $"click {Layer}/{next}");
        }

        script.AppendLine(CultureInfo.InvariantCulture, $"waitfor {Layer}/Rencontre/Dialogue/Next");
        // As DemoScript.ThroughTheDialogue: two taps, the question awaited by its text, one tap past it.
        script.AppendLine(CultureInfo.InvariantCulture, $"click {Layer}/Rencontre/Dialogue/Next").AppendLine("wait 0.3")
            .AppendLine(CultureInfo.InvariantCulture, $"click {Layer}/Rencontre/Dialogue/Next").AppendLine("wait 0.3")
            .AppendLine(CultureInfo.InvariantCulture, $"waittext {DemoScript.DialogueQuestionFrench} timeout=90")
            .AppendLine(CultureInfo.InvariantCulture, $"click {Layer}/Rencontre/Dialogue/Next");

        script.AppendLine(CultureInfo.InvariantCulture, $"waitfor {Layer}/Marche/Next timeout=60").AppendLine(CultureInfo.InvariantCulture, $"dump {reached}")
            .AppendLine("wait 5").AppendLine(CultureInfo.InvariantCulture, $"screenshot {walking}")
            .AppendLine(CultureInfo.InvariantCulture, $"waitfor {DemoVisitTests.RocPanorama}/UI/Next timeout=120").AppendLine(CultureInfo.InvariantCulture, $"screenshot {arrived}")

            // The arrival opens the viewpoint's panorama; its "Continuer" leads on to the viewpoint's page.
            .AppendLine(CultureInfo.InvariantCulture, $"click {DemoVisitTests.RocPanorama}/UI/Next")
            .AppendLine(CultureInfo.InvariantCulture, $"waitfor {Layer}/Belvedere/Next")

            // Still running north past the viewpoint: nothing may open it a second time.
            .AppendLine("wait 3").AppendLine("quit");
        var scriptPath = Path.Combine(_folder, "walk.script");
        File.WriteAllText(scriptPath, script.ToString());

        using var app = AppProcess.Start(
            "--script", scriptPath, "--data-dir", Path.Combine(_folder, "data"), "--location", Start, "--show-location");
        Assert.True(WaitFor(() => File.Exists(reached) || app.HasExited, TimeSpan.FromMinutes(2)), "the walk screen was not reached");
        Assert.False(app.HasExited, "the app quit before the walk: " + app.Output());

        // About 40 m at a run to the circle, then its four seconds, with the window focused so that it hears the keys.
        var window = XDoTool.On(app.Display, "search", "--sync", "--name", "Balade").Split('\n')[0];
        XDoTool.On(app.Display, "windowfocus", "--sync", window);
        XDoTool.On(app.Display, "keydown", "shift", "Up");
        try
        {
            Assert.True(WaitFor(() => File.Exists(arrived) || app.HasExited, TimeSpan.FromMinutes(2)), "the viewpoint did not open: " + app.Output());
        }
        finally
        {
            // Released while the window is still there to hear it.
            XDoTool.On(app.Display, "keyup", "Up", "shift");
        }

        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(1)), "the app did not quit: " + app.Output());

        var output = app.Output();
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{output}");
        Assert.Single(Regex.Matches(output, @"closeCurrentLayerNext\(MainLayer\) - nextlayer: Belvedere$", RegexOptions.Multiline));
        Assert.Contains("LocationSourceFactory.Create: noise of 12 m, seed 24 ", output, StringComparison.Ordinal);

        // The start routine's line reports the fix's accuracy: the noise asked for.
        Assert.Matches(LocationLine(), output);
        Assert.True(File.Exists(arrived), $"the screenshot {arrived} was not written");
        LooksLikeItsReference(walking, "noisy-walk");
    }

    [GeneratedRegex(@"Location: [0-9.]+ [0-9.]+ 0 12 [0-9.]+", RegexOptions.Multiline)]
    private static partial Regex LocationLine();

    private static void LooksLikeItsReference(string shot, string name)
    {
        var reference = Path.Combine(AppContext.BaseDirectory, "Demo", "Reference", name + ".png");
        Assert.True(File.Exists(shot), $"the screenshot {shot} was not written");
        Assert.True(File.Exists(reference), $"no reference picture at {reference}; the screen just drawn is {shot}");
        var diff = Path.Combine(Shots, name + ".diff.png");
        var result = ImageComparison.Compare(Decode(shot), Decode(reference), ChannelThreshold, diff);
        Assert.True(
            result.DifferingFraction <= MaxDifferingFraction,
            $"{name}: {result.DifferingPixels} pixels ({result.DifferingFraction:P2}) differ from the reference by more than {ChannelThreshold}; see {diff} and {shot}");
    }

    private static Texture2D Decode(string path) => ImageDecoder.Decode(File.ReadAllBytes(path), path);

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(200);
        }

        return true;
    }
}
