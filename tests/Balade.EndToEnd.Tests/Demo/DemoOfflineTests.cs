using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>The demo visit run a second time without its server, from the package the first run cached (a class of its own so that it runs beside the other demo runs).</summary>
public sealed class DemoOfflineTests : IDisposable
{
    private const string Layer = DemoVisitTests.Layer;

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-demo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_second_run_without_the_server_uses_the_cached_package_starts_from_the_keyboard_and_opens_the_viewpoint_on_arrival()
    {
        var data = Path.Combine(_folder, "data");
        var install = new DemoScript(_folder, "install").Line($"waitfor {Layer}/Accueil/Card/Start timeout=90").Line("quit");
        var (first, firstOutput) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", install.Write(), "--data-dir", data);
        Assert.True(first == 0, $"first run, exit code {first}:\n{firstOutput}");

        var script = new DemoScript(_folder, "offline")
            .Line($"waitfor {Layer}/Accueil/Card/Start timeout=60").Dump("welcome")

            // The keyboard starts the visit: Tab reaches the first button, Enter presses it.
            .Line("key Tab").Line("wait 0.2").Line("key Enter")
            .Line($"waitfor {Layer}/Causses/Next").Line($"click {Layer}/Causses/Next")
            .Line($"waitfor {Layer}/Gorges/Next").Line($"click {Layer}/Gorges/Next")
            .Line($"waitfor {Layer}/Flore/Next").Line($"click {Layer}/Flore/Next")
            .Line($"waitfor {Layer}/Faune/FauneDuo/FauneSol/Next").Line($"click {Layer}/Faune/FauneDuo/FauneSol/Next")
            .Line($"waitfor {Layer}/Patrimoine/Next").Line($"click {Layer}/Patrimoine/Next")
            .Line($"waitfor {Layer}/Rencontre/Dialogue/Next");
        script.ThroughTheDialogue();

        // Nothing is clicked on the walk screen: the visitor is already at the viewpoint, whose panorama opens.
        script.Line($"waitfor {DemoVisitTests.RocPanorama}/UI/Next timeout=60").Line($"click {DemoVisitTests.RocPanorama}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next timeout=15").Dump("belvedere").Line("quit");

        // Port 9 (discard) on the loopback: nothing answers there.
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", script.Write(), "--data-dir", data, "--content-url", "http://127.0.0.1:9/", "--location", DemoVisitTests.AtTheViewpoint);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("welcome", "Parc des Solvanes", "Commencer la visite");
        script.Shows("belvedere", "Le belvédère du Roc de l’Aigle");
    }
}
