/*
 * Builds a text script of waits, clicks, key presses, screenshots and dumps, runs the app once
 * with it, then checks what the run left on disk. Line gathers the steps in the shared script
 * buffer, and Shot and Dump add to it through Line, so nothing happens in the app until
 * AppProcess.Run. After the run, Shows, Active and Rect read the dumps for texts, states and
 * positions, while LooksLikeItsReference compares the pictures pixel by pixel. A screen's name
 * ties it together: the same word names its dump, its screenshot and its reference, so a check
 * only works for a screen the script recorded under that name.
 */
using System.Text;
using System.Text.Json;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Classic;

/// <summary>
/// "./run.sh --classic" on a fresh data directory: the demo kiosk is installed, then walked by a script in
/// the real window (home, the visit's steps, the toggle, the language switch, the gallery, back home) with
/// the keyboard and the pointer; the screens are compared with their reference pictures.
/// </summary>
public sealed class ClassicKioskWindowTests : IDisposable
{
    /// <summary>
    /// These paths serve twice: as targets of the script's commands and as keys to find objects in
    /// the dumps.
    /// </summary>
    private const string Kiosk = "Main Camera/MainCanvas/Kiosque";
    private const string Steps = Kiosk + "/Visite/RootPanelSequence";

    private const int ChannelThreshold = 24;
    /// <summary>
    /// A share of the whole picture: at 1280 by 720, 0.005 allows 4608 differing pixels.
    /// </summary>
    private const double MaxDifferingFraction = 0.005;

    /// <summary>
    /// Kept out of the temporary folder so that the pictures outlive Dispose and can be looked at
    /// after a failure.
    /// </summary>
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "classic");

    /// <summary>
    /// Holds the script, the dumps and the app's data directory, all deleted with it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-classic-window-").FullName;
    private readonly StringBuilder _script = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_demo_kiosk_installs_itself_and_a_visitor_goes_through_it_in_french_and_english()
    {
        // Must come before the first Shot, because File.Delete throws when the directory itself is
        // missing.
        Directory.CreateDirectory(Shots);
        Line($"waitfor {Kiosk}/FicheAccueil/Carte/Decouvrir timeout=60");

        // The start button pulses twice over its first two seconds; the screen is taken once it rests.
        Line("wait 2.5").Shot("home-fr").Dump("home-fr");

        // The keyboard opens the visit: Tab reaches the first button, Enter presses it.
        Line("key Tab").Line("wait 0.2").Line("key Enter");
        Line($"waitfor {Steps}/Causses/Suivant").Line("wait 0.6").Shot("step1").Dump("step1");
        Line($"click {Steps}/Causses/Suivant");
        // Dumped before the click on the tips, to have the closed state to set against the open
        // one.
        Line($"waitfor {Steps}/Gorges/Conseils").Line("wait 0.6").Dump("step2-closed");
        Line($"click {Steps}/Gorges/Conseils").Line("wait 0.3");
        // The language changes while the tips are open, so this one dump shows both the English
        // texts and that the switch left them open.
        Line($"click {Kiosk}/Visite/Bandeau/English").Line("wait 0.3").Shot("step2-en").Dump("step2-en");
        Line($"click {Steps}/Gorges/Suivant");
        Line($"waitfor {Steps}/Flore/Suivant").Line($"click {Steps}/Flore/Suivant");
        Line($"waitfor {Steps}/Patrimoine/VoirGalerie").Line("wait 0.3").Dump("step4");
        Line($"click {Steps}/Patrimoine/VoirGalerie");
        Line($"waitfor {Kiosk}/Galerie/Image3").Line("wait 0.6").Shot("gallery").Dump("gallery");
        Line($"click {Kiosk}/Galerie/Image1").Line("wait 0.3").Dump("gallery-1");
        Line($"click {Kiosk}/Galerie/Suivante").Line("wait 0.3").Dump("gallery-2");
        Line($"click {Kiosk}/Galerie/Bandeau/Accueil");
        // The language was last set to English in step 2, so the button waited for here is the one
        // that leads back to French.
        Line($"waitfor {Kiosk}/FicheAccueil/Carte/Francais").Line("wait 2.5").Shot("home-en").Dump("home-en");
        Line($"click {Kiosk}/FicheAccueil/Carte/Francais").Line("wait 0.3").Dump("home-back-fr");
        Line("quit");
        var script = Path.Combine(_folder, "kiosk.script");
        File.WriteAllText(script, _script.ToString());
        // Only named here, not created: the app has to install the kiosk into it.
        var data = Path.Combine(_folder, "data");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(3), "--classic", "--script", script, "--data-dir", data);

        // A run past the three minutes comes back with code -1, so it fails here too, with the
        // output so far.
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(Path.Combine(data, "data", "config.xml")), "the demo kiosk was not installed");
        Assert.DoesNotContain(" ERROR ", File.ReadAllText(Path.Combine(data, "balade.log")), StringComparison.Ordinal);
        Shows("home-fr", "Maison du Parc", "Parc des Solvanes", "Découvrir le parc", "Galerie de photos", "English");
        Shows("step1", "Étape 1 sur 4", "Les causses, des plateaux nés de la mer", "Suivant", "Accueil");
        Assert.False(Active("step2-closed", Steps + "/Gorges/Conseils/ChildrenRoot"));
        Shows("step2-en", "Step 2 of 4", "Water and the Solvane gorges", "Hiking tips", "Stay on the marked trails", "Back", "Next", "Home");
        Assert.True(Active("step2-en", Steps + "/Gorges/Conseils/ChildrenRoot"));
        Shows("step4", "Step 4 of 4", "Dolmens, sheepfolds and dew ponds", "See the gallery");
        Shows("gallery", "Photo gallery", "Tap a thumbnail", "‹ Previous photo", "Next photo ›");
        Shows("home-en", "Park visitor centre", "Discover the park", "Photo gallery");
        Shows("home-back-fr", "Découvrir le parc");
        foreach (var screen in new[] { "home-fr", "step1", "step2-en", "gallery", "home-en" })
        {
            // Only the two home screens have a region left out, located from the dump taken right
            // after the same screenshot.
            LooksLikeItsReference(screen, screen.StartsWith("home", StringComparison.Ordinal) ? Rect(screen, Kiosk + "/FicheAccueil/Pastilles") : null);
        }
    }

    private ClassicKioskWindowTests Line(string step)
    {
        _script.AppendLine(step);
        return this;
    }

    // Not awaited to rest: the home screen's Gorges button keeps pulsing, and the references allow for it.
    private ClassicKioskWindowTests Shot(string screen)
    {
        // Removes the picture of an earlier run, so that finding the file afterwards proves this
        // run wrote it.
        File.Delete(Path.Combine(Shots, screen + ".png"));
        return Line($"screenshot {Path.Combine(Shots, screen + ".png")}");
    }

    private ClassicKioskWindowTests Dump(string screen) => Line($"dump {Path.Combine(_folder, screen + ".json")}");

    private void Shows(string screen, params string[] texts)
    {
        // Inactive objects are dropped, so a text that exists but is hidden does not count; a
        // match may be part of a longer label, case included.
        var shown = Objects(screen).Where(o => o.Active && !string.IsNullOrEmpty(o.Text)).Select(o => o.Text!).ToList();
        foreach (var text in texts)
        {
            Assert.True(shown.Any(t => t.Contains(text, StringComparison.Ordinal)), $"{screen}: no active label shows \"{text}\"; it shows:\n{string.Join('\n', shown)}");
        }
    }

    /// <summary>
    /// Single throws unless exactly one object has the path, so a missing object fails the test
    /// instead of passing for an inactive one.
    /// </summary>
    private bool Active(string screen, string path) => Objects(screen).Single(o => o.Path == path).Active;

    private int[]? Rect(string screen, string path) => Objects(screen).Single(o => o.Path == path).PixelRect;

    // The pulsing pills of the home screen move by themselves: that part of the screen is left out (their motion is tested headless).
    private static void LooksLikeItsReference(string screen, int[]? leftOut)
    {
        var shot = Path.Combine(Shots, screen + ".png");
        var reference = Path.Combine(AppContext.BaseDirectory, "Classic", "Reference", screen + ".png");
        Assert.True(File.Exists(shot), $"the screenshot {shot} was not written");
        Assert.True(File.Exists(reference), $"no reference picture at {reference}; the screen just drawn is {shot}");
        var actual = Decode(shot);
        var expected = Decode(reference);
        if (leftOut is not null)
        {
            // The reference's pixels replace the screen's in memory, so the region compares as
            // equal; the screenshot file keeps what was drawn.
            CopyRegion(expected, actual, leftOut, margin: 16);
        }

        var diff = Path.Combine(Shots, screen + ".diff.png");
        var result = ImageComparison.Compare(actual, expected, ChannelThreshold);
        // The comparison is repeated with a path for the difference picture only when the first
        // one fails.
        if (result.DifferingFraction > MaxDifferingFraction)
        {
            ImageComparison.Compare(actual, expected, ChannelThreshold, diff);
        }

        Assert.True(
            result.DifferingFraction <= MaxDifferingFraction,
            $"{screen}: {result.DifferingPixels} pixels ({result.DifferingFraction:P2}) differ from the reference by more than {ChannelThreshold}; see {diff} and {shot}");
    }

    /// <summary>Copies a rectangle given bottom-left [x, y, w, h] (grown by <paramref name="margin"/>) from one picture into the other.</summary>
    private static void CopyRegion(Texture2D from, Texture2D to, int[] rect, int margin)
    {
        // One offset serves both pictures below, which holds only when their sizes are equal.
        if (from.Width != to.Width || from.Height != to.Height)
        {
            return;
        }

        var x0 = Math.Max(0, rect[0] - margin);
        var x1 = Math.Min(from.Width, rect[0] + rect[2] + margin);
        // Rows are stored from the top while the rectangle is measured from the bottom, hence the
        // flip. With height 720, rect [100, 50, 200, 40] and margin 16, rows run from 614 up to
        // 686 and columns from 84 up to 316, ends excluded; the clamps keep them inside the
        // picture.
        var top = Math.Max(0, from.Height - (rect[1] + rect[3]) - margin);
        var bottom = Math.Min(from.Height, from.Height - rect[1] + margin);
        for (var y = top; y < bottom; y++)
        {
            // Four bytes per pixel, copied one row's stretch at a time.
            var start = ((y * from.Width) + x0) * 4;
            Array.Copy(from.Pixels, start, to.Pixels, start, (x1 - x0) * 4);
        }
    }

    private static Texture2D Decode(string path) => ImageDecoder.Decode(File.ReadAllBytes(path), path);

    private List<DumpedObject> Objects(string screen) => SceneDumpFile.Read(Path.Combine(_folder, screen + ".json"));
}
