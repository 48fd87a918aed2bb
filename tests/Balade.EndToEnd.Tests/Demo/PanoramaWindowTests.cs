using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>
/// The demo visit's panoramas in the real window: the visitor stands at the Roc de l'Aigle (the walk's GPS event
/// is 25 m round 43.9870, 3.1978), so the walk gives way to the viewpoint's panorama; a POI's page opens and
/// closes, a drag turns the view, and after the viewpoint's page the second panorama, down in the gorge, opens.
/// </summary>
public sealed class PanoramaWindowTests : IDisposable
{
    private const string Layer = "Root/MainCanvas/MainLayer";
    private const string Roc = DemoVisitTests.RocPanorama;
    private const string AtTheViewpoint = "fixed:43.9870,3.1978";

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-pano-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Arriving_at_the_viewpoint_opens_its_panorama_whose_POIs_open_their_pages_and_the_view_turns_under_the_finger()
    {
        // The glide of the view settles well within a second and a half.
        var script = new DemoScript(_folder, "pano")
            .Line($"waitfor {Layer}/Accueil/Card/Start timeout=90")
            .Line($"click {Layer}/Accueil/Card/Start")
            .Line($"waitfor {Layer}/Causses/Next").Line($"click {Layer}/Causses/Next")
            .Line($"waitfor {Layer}/Gorges/Next").Line($"click {Layer}/Gorges/Next")
            .Line($"waitfor {Layer}/Flore/Next").Line($"click {Layer}/Flore/Next")
            .Line($"waitfor {Layer}/Faune/FauneDuo/FauneSol/Next").Line($"click {Layer}/Faune/FauneDuo/FauneSol/Next")
            .Line($"waitfor {Layer}/Patrimoine/Next").Line($"click {Layer}/Patrimoine/Next")
            .Line($"waitfor {Layer}/Rencontre/Dialogue/Next");
        script.ThroughTheDialogue();

        script.Line($"waitfor {Roc}/UI/Next timeout=60").Line("wait 1.5").Dump("arrival").Shot("pano-arrival")
            .Line($"click {Roc}/RootPOIs/Solvane/Marker/Title")
            .Line($"waitfor {Roc}/UI/POISolvane/Card/Close").Line("wait 0.6").Dump("page").Shot("pano-page")
            .Line($"click {Roc}/UI/POISolvane/Card/Close").Line("wait 0.3").Dump("closed")
            .Line($"drag {Roc}/UI/Hint 400 0").Line("wait 1.5").Dump("turned").Shot("pano-turned")
            .Line($"click {Roc}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next").Dump("belvedere").Line($"click {Layer}/Belvedere/Next")
            .Line($"waitfor {DemoVisitTests.RoquePanorama}/UI/Next").Line("wait 1.5").Dump("roque").Shot("pano-roque")
            .Line("quit");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"), "--location", AtTheViewpoint);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("arrival", "Belvédère du Roc de l’Aigle", "La Solvane", "La Roque", "Puech Redon", "N 348°", "Continuer");
        script.DoesNotShow("arrival", "En route pour le belvédère");
        script.Shows("page", "La Solvane, 400 m plus bas", "Fermer");
        script.DoesNotShow("closed", "La Solvane, 400 m plus bas");

        // 400 pixels of a 1280-pixel window: the view turns 31 degrees to the left, from 348 to 317.
        script.Shows("turned", "NO 317°");
        script.Shows("belvedere", "Le belvédère du Roc de l’Aigle");
        script.Shows("roque", "Au bord de la Solvane, à La Roque", "Roc de l’Aigle", "Le gué", "E 100°");
        Assert.Contains("onClick: Solvane", output, StringComparison.Ordinal);
        Assert.Contains("ManagePano: the layer POISolvane is closed; the view follows the finger again", output, StringComparison.Ordinal);
        foreach (var screen in new[] { "pano-arrival", "pano-page", "pano-turned", "pano-roque" })
        {
            DemoRun.LooksLikeItsReference(screen);
        }
    }
}
