using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>
/// The demo visit "solvanes" as a visitor goes through it: the real program on a fresh data directory,
/// installing the package from the embedded server, driven by an automation script; every screen is
/// checked in the scene dump by the texts it shows.
/// </summary>
public sealed class DemoVisitTests : IDisposable
{
    private const string Layer = "Root/MainCanvas/MainLayer";

    /// <summary>The viewpoint's panorama, opened on arrival, and the one down in the gorge after the viewpoint's page.</summary>
    internal const string RocPanorama = "Root/Main3DLayer/PanoRoc";
    internal const string RoquePanorama = "Root/Main3DLayer/PanoRoque";

    // The viewpoint's coordinates, as the visit's walk screen gives them to its GPS event.
    private const string AtTheViewpoint = "fixed:43.9870,3.1978";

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
        script.Line($"waitfor {RocPanorama}/UI/Next timeout=60").Line($"click {RocPanorama}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next timeout=15").Dump("belvedere").Line("quit");

        // Port 9 (discard) on the loopback: nothing answers there.
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", script.Write(), "--data-dir", data, "--content-url", "http://127.0.0.1:9/", "--location", AtTheViewpoint);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("welcome", "Parc des Solvanes", "Commencer la visite");
        script.Shows("belvedere", "Le belvédère du Roc de l’Aigle");
    }

    [WindowFact]
    public void The_discovery_screens_with_the_mouse_the_wheel_and_the_keyboard()
    {
        const string D = "Root/MainCanvas/Decouvertes";

        // The system opener is a stand-in that writes down what it was given, so no browser opens.
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var opened = Path.Combine(_folder, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var environment = new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") };

        var script = new DemoScript(_folder, "discover")
            .Line($"waitfor {Layer}/Accueil/Decouvrir timeout=90")
            .Line($"click {Layer}/Accueil/Decouvrir")
            .Line($"waitfor {D}/JeuAnimaux/Verifier").Line("wait 0.3").Dump("matching")

            // The vulture and the sheep are paired by the mouse; the lizard and the bat already face theirs.
            .Line($"click {D}/JeuAnimaux/Animaux/vautour/Entry").Line($"click {D}/JeuAnimaux/Reponses/vautour/Entry")
            .Line($"click {D}/JeuAnimaux/Animaux/brebis/Entry").Line($"click {D}/JeuAnimaux/Reponses/brebis/Entry")
            .Line($"click {D}/JeuAnimaux/Verifier").Line("wait 0.3").Shot("discover-matching")
            .Line($"click {D}/JeuAnimaux/Next")
            .Line($"waitfor {D}/JeuEtiquettes/Next").Line("wait 0.3").Dump("labels-start");

        // The five answers from the keyboard, the first one pressed three times; then a decoy by the mouse.
        script.Line("key Tab").Line("key Enter").Line("key Enter").Line("key Enter");
        for (var answer = 1; answer < 5; answer++)
        {
            script.Line("key Tab").Line("key Enter");
        }

        script.Line($"click {D}/JeuEtiquettes/Paysage/pin").Line("wait 0.3").Dump("labels").Shot("discover-labels")
            .Line($"click {D}/JeuEtiquettes/Next")
            .Line($"waitfor {D}/Fleurs/Next").Line("wait 0.3")
            .Line("key Tab").Line("key Enter").Line("wait 0.3").Dump("card").Shot("discover-card")
            .Line("key Enter").Line("wait 0.3").Dump("card-closed")
            .Line($"click {D}/Fleurs/Next")
            .Line($"waitfor {D}/Carrousel/Next").Line("wait 0.3")
            .Line($"click {D}/Carrousel/SuivantePhoto").Line("wait 0.2")
            .Line($"drag {D}/Carrousel/Cadre/Pages -240 0").Line("wait 0.3").Dump("carousel").Shot("discover-carousel")
            .Line($"click {D}/Carrousel/Next")
            .Line($"waitfor {D}/Carte/Next").Line("wait 0.3")
            .Line($"scroll {D}/Carte/Vue/Carte 1").Line("wait 1")
            .Line("key Tab").Line("key Enter").Line("wait 1").Shot("discover-map")
            .Line("key Escape").Line("wait 0.3").Dump("quit-question")
            .Line("key Enter").Line("wait 0.3").Dump("stayed")
            .Line($"click {D}/Carte/Next")
            .Line($"waitfor {D}/Plus/Next").Line("wait 0.3")
            .Line("key Tab").Line("key Enter").Line("wait 0.5")
            .Line($"click {D}/Plus/Son/BoutonSon").Line("wait 0.3").Shot("discover-more")
            .Line($"click {D}/Plus/Langue").Line($"click {D}/Plus/Langues/En").Line("wait 0.3").Dump("more-en")
            .Line($"click {D}/Plus/Next").Line("wait 0.5")
            .Line($"waitfor {Layer}/Accueil/Decouvrir").Dump("back")
            .Line("quit");

        var data = Path.Combine(_folder, "data");
        using var app = AppProcess.Start(environment, "--script", script.Write(), "--data-dir", data);

        // The display's own pointer counts as the mouse between the script's taps: left by an earlier test over
        // a button, it would light that button up in the screenshots. The window's corner lies over no control.
        if (XDoTool.Path is not null)
        {
            var window = XDoTool.On(app.Display, "search", "--sync", "--name", "Balade").Split('\n')[0];
            XDoTool.On(app.Display, "mousemove", "--window", window, "4", "4");
        }

        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(4)), "the app did not quit: " + app.Output());
        var (code, output) = (app.ExitCode, app.Output());
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("matching", "Qui mange quoi, qui vit où ?", "Le vautour fauve", "Dort dans les grottes et les avens", "Vérifier");
        script.DoesNotShow("matching", "Commencer la visite");
        script.Shows("labels-start", "Cinq éléments à trouver.");
        script.Shows("labels", "Bravo ! Doline, dolmen, lavogne, bergerie et vautour");
        script.Shows("card", "Ophrys bécasse", "Hauteur : 15 à 40 cm", "Orchidée & leurre : la fleur imite");
        script.DoesNotShow("card-closed", "Orchidée & leurre");
        script.Shows("carousel", "Un dolmen au soleil couchant");
        script.DoesNotShow("carousel", "Les gorges de la Solvane");
        Assert.Contains("OnPinch: 2, minzoom: 1", output, StringComparison.Ordinal);
        script.Shows("quit-question", "Quitter la visite ?", "Rester");
        script.DoesNotShow("stayed", "Quitter la visite ?");
        script.Shows("more-en", "To go further", "Open the park's information page", "Commentary sound");
        script.Shows("back", "Games and discoveries", "Start the visit");
        Assert.Single(script.Objects("back"), o => o.Path == Layer && o.Active);

        // The park's page was written into the data directory and handed to the opener as a file there.
        var page = new Uri(Assert.Single(File.ReadAllLines(opened)));
        Assert.True(page.IsFile);
        Assert.Equal(Path.Combine(Path.GetFullPath(data), "pages", "solvanes", "pages", "parc.html"), page.LocalPath);
        Assert.Contains("Parc des Solvanes", File.ReadAllText(page.LocalPath), StringComparison.Ordinal);
        foreach (var screen in new[] { "discover-matching", "discover-labels", "discover-card", "discover-carousel", "discover-map", "discover-more" })
        {
            DemoRun.LooksLikeItsReference(screen);
        }
    }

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

        script.Line($"waitfor {Layer}/Marche/Next timeout=60").Line($"dump {reached}")
            .Line($"waitfor {RocPanorama}/UI/Next timeout=120").Line($"click {RocPanorama}/UI/Next")
            .Line($"waitfor {Layer}/Belvedere/Next").Dump("arrived").Line("quit");

        using var app = AppProcess.Start("--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"), "--location", "sim");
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
            XDoTool.On(app.Display, "keyup", "Up", "shift");
        }

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output()}");
        script.Shows("arrived", "Le belvédère du Roc de l’Aigle");
    }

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
