using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>
/// The demo visit "solvanes" as a visitor goes through it: the real program on a fresh data directory,
/// installing the package from the embedded server, driven by an automation script; every screen is
/// checked in the scene dump by the texts it shows.
/// </summary>
public sealed class DemoVisitTests : IDisposable
{
    internal const string Layer = "Root/MainCanvas/MainLayer";

    /// <summary>The viewpoint's panorama, opened on arrival, and the one down in the gorge after the viewpoint's page.</summary>
    internal const string RocPanorama = "Root/Main3DLayer/PanoRoc";
    internal const string RoquePanorama = "Root/Main3DLayer/PanoRoque";

    // The viewpoint's coordinates, as the visit's walk screen gives them to its GPS event.
    internal const string AtTheViewpoint = "fixed:43.9870,3.1978";

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-demo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_whole_visit_in_english_then_back_in_french_after_starting_over()
    {
        // Each screen fades in over a quarter of a second: the screenshots wait for it.
        var script = new DemoScript(_folder)
            .Line($"waitfor {Layer}/Accueil/Card/Start timeout=90")
            .Line("wait 0.6")
            .Dump("welcome-fr").Shot("welcome-fr")
            .Line($"click {Layer}/Accueil/Card/Languages/LangEn").Line("wait 0.3")
            .Dump("welcome-en")
            .Line($"click {Layer}/Accueil/Card/Start")
            .Line($"waitfor {Layer}/Causses/InfoButton")
            .Line("wait 0.6")
            .Dump("causses").Shot("causses")
            .Line($"click {Layer}/Causses/InfoButton")
            .Line("waitfor Root/MainCanvas/InfoKarst/Card/Close")
            .Line("wait 0.6")
            .Dump("modal").Shot("modal")
            .Line("click Root/MainCanvas/InfoKarst/Card/Close").Line("wait 0.3")
            .Dump("after-modal")
            .Line($"click {Layer}/Causses/Next")
            .Line($"waitfor {Layer}/Gorges/Next").Dump("gorges")
            .Line($"click {Layer}/Gorges/Next")
            .Line($"waitfor {Layer}/Flore/Next").Dump("flore")
            .Line($"click {Layer}/Flore/Next")
            .Line($"waitfor {Layer}/Faune/FauneDuo/FauneSol/Next").Line("wait 0.6").Dump("faune").Shot("faune")
            .Line($"click {Layer}/Faune/FauneDuo/FauneSol/Next")
            .Line($"waitfor {Layer}/Patrimoine/Next").Dump("patrimoine")
            .Line($"click {Layer}/Patrimoine/Next")
            .Line($"waitfor {Layer}/Rencontre/Dialogue/Next")

            // Taken at once: the first line's recording moves on after some five seconds.
            .Line("wait 0.6")
            .Dump("dialogue-first").Shot("dialogue", settled: false)

            // The first four recordings last about 22 s and move on by themselves; the fifth line waits, still
            // there a while after it showed.
            .Line("waittext Léa: And what can I do to help? timeout=90").Line("wait 5")
            .Dump("dialogue-waiting")
            .Line($"click {Layer}/Rencontre/Dialogue/Next").Line("wait 0.5")
            .Dump("dialogue-last")

            // The last recording ends the dialogue by itself.
            .Line($"waitfor {Layer}/Marche/Next timeout=30").Line("wait 0.6").Dump("marche").Shot("marche")
            .Line($"click {Layer}/Marche/Next")
            .Line($"waitfor {RocPanorama}/UI/Next").Line($"click {RocPanorama}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next").Dump("belvedere")
            .Line($"click {Layer}/Belvedere/Next")
            .Line($"waitfor {RoquePanorama}/UI/Next").Line($"click {RoquePanorama}/UI/Next")
            .Line($"waitfor {Layer}/Fin/Next").Line("wait 0.6").Dump("fin").Shot("fin")
            .Line($"click {Layer}/Fin/Next")
            .Line("wait 0.5")
            .Line($"waitfor {Layer}/Accueil/Card/Start").Dump("restart")
            .Line($"click {Layer}/Accueil/Card/Languages/LangFr").Line("wait 0.3")
            .Dump("restart-fr")
            .Line("quit");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("welcome-fr", "Parc des Solvanes", "Commencer la visite", "Entre causses et gorges");
        script.Shows("welcome-en", "Start the visit", "Between high limestone plateaus");
        script.DoesNotShow("welcome-en", "Commencer la visite");
        script.Shows("causses", "The causses, plateaus born of the sea", "Learn more", "Next", "Back");
        script.Shows("modal", "Reading a karst landscape", "Close", "The causses, plateaus born of the sea");
        script.DoesNotShow("after-modal", "Reading a karst landscape");
        script.Shows("after-modal", "The causses, plateaus born of the sea");
        script.Shows("gorges", "Water and the Solvane gorges");
        script.Shows("flore", "The flora of the dry grasslands");
        script.Shows("faune", "In the sky: the griffon vulture", "Down below: sheep and lizards");
        script.Shows("patrimoine", "Dolmens, sheepfolds and dew ponds");
        script.Shows("dialogue-first", "Meeting Marc, park ranger", "Léa: Hello! Are you a park ranger?");
        script.Shows("dialogue-waiting", "Léa: And what can I do to help?");
        script.Shows("dialogue-last", "Marc: Stay on the trails");
        script.Shows("marche", "On to the viewpoint", "I'm there");
        script.Shows("belvedere", "The Roc de l'Aigle viewpoint");
        script.Shows("fin", "Thank you for your visit", "Back to the start");
        script.Shows("restart", "Start the visit");
        Assert.Single(script.Objects("restart"), o => o.Path == Layer);
        script.Shows("restart-fr", "Commencer la visite", "Parc des Solvanes");

        // In English no control of any screen says a French word.
        string[] english = ["welcome-en", "causses", "modal", "after-modal", "gorges", "flore", "faune", "patrimoine", "dialogue-first", "dialogue-waiting", "dialogue-last", "marche", "belvedere", "fin", "restart"];
        foreach (var screen in english)
        {
            foreach (var french in new[] { "Précédent", "Suivant", "Fermer", "En savoir plus", "Jouer", "J’y suis", "Revenir à l’accueil", "Commencer la visite" })
            {
                script.DoesNotShow(screen, french);
            }
        }

        foreach (var screen in new[] { "welcome-fr", "causses", "modal", "faune", "dialogue", "marche", "fin" })
        {
            DemoRun.LooksLikeItsReference(screen);
        }
    }
}
