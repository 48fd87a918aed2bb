using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Course;

/// <summary>
/// A whole "libre" run of the built-in course visit in the real window: the real program on a fresh data
/// directory, the course document and maps from the embedded server, the visitor's walk replayed from a GPX
/// file through the posts, the post identifiers typed on the keyboard and on the on-screen keypad.
/// </summary>
public sealed partial class CourseVisitWindowTests : IDisposable
{
    private const string Canvas = "Root/MainCanvas";
    private const string Course = Canvas + "/templatecoroot_libre";
    private const string Panel = Course + "/Side/PanelParcours";
    private const string Ok = Course + "/PanelValidePoint/Card/ButtonOK";

    // As for the demo visit: drivers move a channel by a few steps; a lost label or marker moves far more.
    private const int ChannelThreshold = 24;
    private const double MaxDifferingFraction = 0.005;

    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "course");

    // The walk stands two minutes at each post. The timed run stands there two more at the start (see
    // LongerAtTheStart); replayed ten times faster, it is at post 31 for the first 24 s of the replay, at 32 from
    // 38 to 50 s, at 34 from 80 to 92 s and at 33 from 129 s on.
    private static readonly string Walk = Path.Combine(AppContext.BaseDirectory, "Course", "co-balade-du-belvedere.gpx");

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-course-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_free_course_run_with_a_replayed_walk_ends_with_a_report_of_its_splits_and_track()
    {
        XDisplays.StartsALongRun();

        // The screens before the start, in a run of their own: their screenshots wait for the screen to rest,
        // which would eat into the walk's first post if the timed run below took them.
        var screens = new StringBuilder()
            .AppendLine($"waitfor {Canvas}/MainLayer/Libre/Choose timeout=60")
            .AppendLine("wait 2")
            .AppendLine(Shot("accueil"))
            .AppendLine($"click {Canvas}/MainLayer/Libre/Choose")
            .AppendLine($"waitfor {Canvas}/choix_libre/ParcoursChoixPanel2/EntreeParcours")
            .AppendLine("wait 0.3")
            .AppendLine(Shot("choix")).AppendLine(Dump("choix"))
            .AppendLine($"click {Canvas}/choix_libre/ParcoursChoixPanel2/EntreeParcours")
            .AppendLine($"waitfor {Panel}/ButtonTopDepart")
            .AppendLine("wait 0.5")
            .AppendLine(Shot("parcours")).AppendLine(Dump("parcours"))
            .AppendLine("quit");
        var screensPath = Path.Combine(_folder, "screens.script");
        File.WriteAllText(screensPath, screens.ToString());
        var (screensCode, screensOutput) = AppProcess.Run(
            TimeSpan.FromMinutes(3), "--visit", "tar_velle_co", "--script", screensPath, "--data-dir", Path.Combine(_folder, "screens"), "--location", "gpx:" + Walk + "@10x");
        Assert.True(screensCode == 0, $"the run through the screens before the start, exit code {screensCode}:\n{screensOutput}");

        // The timed run goes straight to the start; from there the course's clock runs on screen, so its
        // screenshots are taken as they come. The walk's replay starts with the app (its clock a second or
        // two in), so each post is entered at a time on that clock, in the middle of the walk's stay there,
        // whatever the steps before cost on a loaded machine.
        var data = Path.Combine(_folder, "data");
        var walk = LongerAtTheStart(Walk, Path.Combine(_folder, "walk.gpx"));
        var script = new StringBuilder()
            .AppendLine($"waitfor {Canvas}/MainLayer/Libre/Choose timeout=60")

            // The course list comes in after its screen shows: a tap before it is lost.
            .AppendLine("wait 2").AppendLine(CultureInfo.InvariantCulture, $"settle timeout={Demo.DemoRun.SettleTimeout}")
            .AppendLine($"click {Canvas}/MainLayer/Libre/Choose")
            .AppendLine($"waitfor {Canvas}/choix_libre/ParcoursChoixPanel2/EntreeParcours timeout=30")
            .AppendLine("wait 0.3")
            .AppendLine($"click {Canvas}/choix_libre/ParcoursChoixPanel2/EntreeParcours")
            .AppendLine($"waitfor {Panel}/ButtonTopDepart timeout=30")
            .AppendLine("wait 0.5")
            .AppendLine($"click {Panel}/ButtonTopDepart")
            .AppendLine("wait 0.3")

            // At the start, on the keyboard: the field has the focus.
            .AppendLine("type 31").AppendLine("key Enter").AppendLine("wait 0.4")
            .AppendLine(Dump("31"))
            .AppendLine($"click {Ok}")
            .AppendLine("type 77").AppendLine("key Enter").AppendLine("wait 0.4")
            .AppendLine(Shot("erreur", settled: false)).AppendLine(Dump("erreur"))
            .AppendLine($"click {Ok}")

            // At the viewpoint, on the keypad.
            .AppendLine("waituntil 45")
            .AppendLine($"click {Panel}/Saisie/Clavier/Key3").AppendLine($"click {Panel}/Saisie/Clavier/Key2")
            .AppendLine($"click {Panel}/Saisie/Valider").AppendLine("wait 0.4")
            .AppendLine(Dump("32"))
            .AppendLine($"click {Ok}")

            // Walking along the rim: the GPS help shows where the visitor is (moving: the screen never rests).
            .AppendLine("waituntil 66")
            .AppendLine($"click {Panel}/ButtonGPS").AppendLine("wait 0.5")
            .AppendLine(Shot("gps", settled: false)).AppendLine(Dump("gps"))
            .AppendLine("waituntil 87")
            .AppendLine("type 34").AppendLine("key Enter").AppendLine("wait 0.4")
            .AppendLine($"click {Ok}")
            .AppendLine("type 31").AppendLine("key Enter").AppendLine("wait 0.4")
            .AppendLine(Dump("doublon"))
            .AppendLine($"click {Ok}")
            .AppendLine("waituntil 135")
            .AppendLine("type 33").AppendLine("key Enter").AppendLine("wait 0.6")
            .AppendLine(Shot("fin", settled: false)).AppendLine(Dump("fin"))
            .AppendLine($"click {Course}/PanelValidePoint/Card/ButtonResult/ButtonFermer").AppendLine("wait 0.5")
            .AppendLine(Dump("ferme"))
            .AppendLine("quit");
        var path = Path.Combine(_folder, "course.script");
        File.WriteAllText(path, script.ToString());

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(5), "--visit", "tar_velle_co", "--script", path, "--data-dir", data, "--location", "gpx:" + walk + "@10x");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Shows("choix", "Parcours libres", "Balade du belvédère", "Les dolines du causse");
        Shows("parcours", "Parcours libre", "00:00:00", "0-31", "3-33", "32   Belvédère du Roc de l'Aigle", "Aide GPS", "Top départ");
        Shows("31", "Bravo, vous avez trouvé\nle point 31");
        Shows("erreur", "Désolé, le point 77 n'est pas dans le parcours");
        Shows("32", "Bravo, vous avez trouvé\nle point 32");
        Shows("doublon", "Le point 31 a déjà été validé");
        Shows("fin", "Vous avez fini le parcours !", "Voir le rapport", "Fermer");
        Assert.True(IsActive("gps", Course + "/PanelCarte/BackgroundCarteCO/UserPos"), "the visitor's position is not shown after \"Aide GPS\"");
        Assert.False(IsActive("ferme", Course), "the course screen is still open after \"Fermer\"");
        Assert.True(IsActive("ferme", Canvas + "/choix_libre"), "the course list is not back after \"Fermer\"");

        // The report of the run, in the course folder of the data directory, with the walk's positions.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(data, "courses", "tar_velle_co"), "*.html"));
        var page = File.ReadAllText(report);
        foreach (var text in new[] { "Balade du belvédère", "Validation point 31", "Erreur point 77", "Doublon/revalidation point 31", "Aide GPS", "-- Fin de la course", "postes trouvés : 4 sur 4", "<polyline" })
        {
            Assert.Contains(text, page, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("validé loin du poste", page, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(report)!, "*.iof.xml"));
        foreach (var screen in new[] { "accueil", "choix", "parcours", "erreur", "gps", "fin" })
        {
            LooksLikeItsReference(screen);
        }
    }

    // Taken once the screen rests (a map still loading, a fade), whatever the machine's load.
    /// <summary>
    /// The walk with two more minutes at its first post: every point after the first comes 120 s later. Getting to
    /// the start takes a few screens, each waited for; twelve seconds at the first post leave a loaded machine too
    /// little of them.
    /// </summary>
    private static string LongerAtTheStart(string walk, string copy)
    {
        var first = true;
        var text = WalkTime().Replace(File.ReadAllText(walk), m =>
        {
            if (first)
            {
                first = false;
                return m.Value;
            }

            var at = DateTime.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            return $"<time>{at.AddSeconds(120).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)}</time>";
        });
        Assert.False(first, $"no point of {walk} has a time");
        File.WriteAllText(copy, text);
        return copy;
    }

    [GeneratedRegex("<time>([^<]+)</time>")]
    private static partial Regex WalkTime();

    private static string Shot(string screen, bool settled = true)
    {
        Directory.CreateDirectory(Shots);
        File.Delete(Path.Combine(Shots, screen + ".png"));
        var shot = "screenshot " + Path.Combine(Shots, screen + ".png");
        return settled ? $"settle timeout={Demo.DemoRun.SettleTimeout}\n{shot}" : shot;
    }

    private string Dump(string screen) => "dump " + DumpPath(screen);

    private string DumpPath(string screen) => Path.Combine(_folder, screen + ".json");

    private void Shows(string screen, params string[] texts)
    {
        var shown = Objects(screen).Where(o => o.Active && !string.IsNullOrEmpty(o.Text)).Select(o => o.Text!).ToList();
        foreach (var text in texts)
        {
            Assert.True(shown.Any(t => t.Contains(text, StringComparison.Ordinal)), $"{screen}: no active label shows \"{text}\"; it shows:\n{string.Join('\n', shown)}");
        }
    }

    private bool IsActive(string screen, string path) => Objects(screen).Any(o => o.Path == path && o.Active);

    private List<(string Path, bool Active, string? Text)> Objects(string screen)
    {
        var file = DumpPath(screen);
        Assert.True(File.Exists(file), $"the dump {screen} was not written");
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        var all = new List<(string, bool, string?)>();
        foreach (var root in document.RootElement.GetProperty("roots").EnumerateArray())
        {
            Collect(root, all);
        }

        return all;
    }

    private static void Collect(JsonElement node, List<(string, bool, string?)> all)
    {
        var text = node.GetProperty("text");
        all.Add((node.GetProperty("path").GetString() ?? string.Empty, node.GetProperty("active").GetBoolean(), text.ValueKind == JsonValueKind.String ? text.GetString() : null));
        foreach (var child in node.GetProperty("children").EnumerateArray())
        {
            Collect(child, all);
        }
    }

    private static void LooksLikeItsReference(string screen)
    {
        var shot = Path.Combine(Shots, screen + ".png");
        var reference = Path.Combine(AppContext.BaseDirectory, "Course", "Reference", screen + ".png");
        Assert.True(File.Exists(shot), $"the screenshot {shot} was not written");
        Assert.True(File.Exists(reference), $"no reference picture at {reference}; the screen just drawn is {shot}");
        var diff = Path.Combine(Shots, screen + ".diff.png");
        var result = ImageComparison.Compare(Decode(shot), Decode(reference), ChannelThreshold);
        if (result.DifferingFraction > MaxDifferingFraction)
        {
            ImageComparison.Compare(Decode(shot), Decode(reference), ChannelThreshold, diff);
        }

        Assert.True(
            result.DifferingFraction <= MaxDifferingFraction,
            $"{screen}: {result.DifferingPixels} pixels ({result.DifferingFraction:P2}) differ from the reference by more than {ChannelThreshold}; see {diff} and {shot}");
    }

    private static Texture2D Decode(string path) => ImageDecoder.Decode(File.ReadAllBytes(path), path);
}
