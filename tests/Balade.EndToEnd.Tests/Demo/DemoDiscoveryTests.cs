using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>The demo visit's discovery screens driven with the mouse, the wheel and the keyboard (a class of its own so that it runs beside the other demo runs).</summary>
public sealed class DemoDiscoveryTests : IDisposable
{
    private const string Layer = DemoVisitTests.Layer;

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-demo-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
}
