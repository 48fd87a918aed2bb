/*
 * Drives the real program through the visit up to its walk screen, then covers the walk with key
 * presses sent through the X server. Two actors share the work: the automation script runs inside
 * the program, while the test watches from outside and holds the keys. They meet at a dump file,
 * which the script writes on reaching the walk screen and the test polls for before it presses
 * anything. The script then waits for the panorama, goes on to the viewpoint's page and quits, so
 * the program's exit tells the test that the walk succeeded.
 */
using System.Diagnostics;
using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>The simulated walker of the demo visit held north with the real keyboard (a class of its own so that it runs beside the other demo runs).</summary>
public sealed class DemoWalkerTests : IDisposable
{
    private const string Layer = DemoVisitTests.Layer;

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-demo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [XInputFact]
    public void The_simulated_walker_reaches_the_viewpoint_with_the_arrow_keys()
    {
        var reached = Path.Combine(_folder, "marche.json");
        var script = new DemoScript(_folder, "walk")
            .Line($"waitfor {Layer}/Accueil/Card/Start timeout=90")
            .Line($"click {Layer}/Accueil/Card/Start")
            .Line($"waitfor {Layer}/Causses/Next").Line($"click {Layer}/Causses/Next")
            .Line($"waitfor {Layer}/Gorges/Next").Line($"click {Layer}/Gorges/Next")
            .Line($"waitfor {Layer}/Flore/Next").Line($"click {Layer}/Flore/Next")
            .Line($"waitfor {Layer}/Faune/FauneDuo/FauneSol/Next").Line($"click {Layer}/Faune/FauneDuo/FauneSol/Next")
            .Line($"waitfor {Layer}/Patrimoine/Next").Line($"click {Layer}/Patrimoine/Next")
            .Line($"waitfor {Layer}/Rencontre/Dialogue/Next");
        script.ThroughTheDialogue();

        // This dump is also the signal the test waits for, so it must come before the long wait
        // for the panorama.
        script.Line($"waitfor {Layer}/Marche/Next timeout=60").Line($"dump {reached}")
            .Line($"waitfor {DemoVisitTests.RocPanorama}/UI/Next timeout=120").Line($"click {DemoVisitTests.RocPanorama}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next").Dump("arrived").Line("quit");

        using var app = AppProcess.Start("--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"), "--location", "sim");
        // An early exit ends the wait too, so a crash is reported at once with its output instead
        // of after two minutes.
        Assert.True(WaitFor(() => File.Exists(reached) || app.HasExited, TimeSpan.FromMinutes(2)), "the walk screen was not reached");
        Assert.False(app.HasExited, "the app quit before the walk: " + app.Output());
        Assert.DoesNotContain("Roc de l'Aigle viewpoint", string.Join('\n', DemoScript.Texts(reached)), StringComparison.Ordinal);

        // About 130 m to cover at a run, with the window focused so that it hears the keys.
        var window = XDoTool.On(app.Display, "search", "--sync", "--name", "Balade").Split('\n')[0];
        XDoTool.On(app.Display, "windowfocus", "--sync", window);
        XDoTool.On(app.Display, "keydown", "shift", "Up");
        try
        {
            Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), "the viewpoint did not open: " + app.Output());
        }
        finally
        {
            // Keys pressed this way stay down until released, so the release must run even when
            // the assertion fails.
            XDoTool.On(app.Display, "keyup", "Up", "shift");
        }

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output()}");
        script.Shows("arrived", "Le belvédère du Roc de l’Aigle");
    }

    /// <summary>
    /// The condition is tried before the clock, so one that already holds succeeds whatever the
    /// timeout; a failure can come some 200 ms late.
    /// </summary>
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
