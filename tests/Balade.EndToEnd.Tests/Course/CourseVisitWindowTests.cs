using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Course;

/// <summary>
/// A whole "libre" run of the built-in course visit in the real window: the real program on a fresh data
/// directory, the course document and maps from the embedded server, the visitor's walk replayed from a GPX
/// file through the posts, the post identifiers typed on the keyboard and on the on-screen keypad.
/// </summary>
public sealed class CourseVisitWindowTests : IDisposable
{
    private const string Canvas = "Root/MainCanvas";
    private const string Course = Canvas + "/templatecoroot_libre";
    private const string Panel = Course + "/Side/PanelParcours";
    private const string Ok = Course + "/PanelValidePoint/Card/ButtonOK";
    private const string Finished = Course + "/PanelValidePoint/Card/ButtonResult/ButtonFermer";

    // As for the demo visit: drivers move a channel by a few steps; a lost label or marker moves far more.
    private const int ChannelThreshold = 24;
    private const double MaxDifferingFraction = 0.005;

    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "course");

    // Every wait below is for a condition (an object shown or hidden, the replayed position at a post), bounded
    // by two minutes of the app's clock, which is the wall clock: generous, for a loaded machine.
    private const string Patiently = "timeout=120";

    // The walk through the posts of "Balade du belvédère" (tools/co_walk_gpx.py), replayed ten times faster: the
    // visitor stands 48 s at the start, post 31, then 12 s at each post; the script meets the walk at each post.
    private static readonly string Walk = Path.Combine(AppContext.BaseDirectory, "Course", "co-balade-du-belvedere.gpx");

    // The course document the embedded server offers: where the posts are.
    private static readonly string Document = Path.Combine(AppContext.BaseDirectory, "server", "co_tar-velle", "course_orientation.xml");

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-course-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_free_course_run_with_a_replayed_walk_ends_with_a_report_of_its_splits_and_track()
    {
        XDisplays.StartsALongRun();

        var data = Path.Combine(_folder, "data");
        var script = new StringBuilder()
            .AppendLine($"waitfor {Canvas}/MainLayer/Libre/Choose {Patiently}")

            // The download screen covers the first screen until the visit is known to be the built-in one, then
            // "Chargement des parcours" until the course document and its maps are in: either would take the tap.
            .AppendLine($"waitgone VexBaladeManager/DownloadScreen {Patiently}")
            .AppendLine($"waitgone {Canvas}/MainLayer/WaitDataPanel {Patiently}")

            // The pointer's hover is worked out from a frame's input, and the frame that lifted the cover read it
            // with the cover on: the first picture only lets that frame go by, the second shows the screen as it stays.
            .AppendLine(Shot("accueil"))
            .AppendLine(Shot("accueil"))
            .AppendLine($"click {Canvas}/MainLayer/Libre/Choose")
            .AppendLine($"waitfor {Canvas}/choix_libre/ParcoursChoixPanel2/EntreeParcours {Patiently}")
            .AppendLine(Shot("choix")).AppendLine(Dump("choix"))
            .AppendLine($"click {Canvas}/choix_libre/ParcoursChoixPanel2/EntreeParcours")
            .AppendLine($"waitfor {Panel}/ButtonTopDepart {Patiently}")
            .AppendLine(Shot("parcours")).AppendLine(Dump("parcours"))
            .AppendLine($"click {Panel}/ButtonTopDepart")

            // At the start, on the keyboard: the field has the focus.
            .AppendLine(AtPost("31"))
            .AppendLine("type 31").AppendLine("key Enter").AppendLine(Answer())
            .AppendLine(Dump("31"))
            .AppendLine(Close())
            .AppendLine("type 77").AppendLine("key Enter").AppendLine(Answer())
            .AppendLine(Shot("erreur")).AppendLine(Dump("erreur"))
            .AppendLine(Close())

            // At the viewpoint, on the keypad.
            .AppendLine(AtPost("32"))
            .AppendLine($"click {Panel}/Saisie/Clavier/Key3").AppendLine($"click {Panel}/Saisie/Clavier/Key2")
            .AppendLine($"click {Panel}/Saisie/Valider").AppendLine(Answer())
            .AppendLine(Dump("32"))
            .AppendLine(Close())

            // On the west corniche: the GPS help shows the visitor on the post.
            .AppendLine(AtPost("34"))
            .AppendLine($"click {Panel}/ButtonGPS").AppendLine($"waitfor {Course}/PanelCarte/BackgroundCarteCO/UserPos {Patiently}")
            .AppendLine(Shot("gps")).AppendLine(Dump("gps"))
            .AppendLine("type 34").AppendLine("key Enter").AppendLine(Answer())
            .AppendLine(Close())
            .AppendLine("type 31").AppendLine("key Enter").AppendLine(Answer())
            .AppendLine(Dump("doublon"))
            .AppendLine(Close())
            .AppendLine(AtPost("33"))
            .AppendLine("type 33").AppendLine("key Enter").AppendLine($"waitfor {Finished} {Patiently}")
            .AppendLine(Shot("fin")).AppendLine(Dump("fin"))
            .AppendLine($"click {Finished}").AppendLine($"waitgone {Course} {Patiently}")
            .AppendLine(Dump("ferme"))
            .AppendLine("quit");
        var path = Path.Combine(_folder, "course.script");
        File.WriteAllText(path, script.ToString());

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(15), "--visit", "tar_velle_co", "--script", path, "--data-dir", data, "--location", "gpx:" + Walk + "@10x");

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

    /// <summary>Waits until the replayed walk stands at the post: the post's own coordinates, to the metre.</summary>
    private static string AtPost(string id)
    {
        var gps = XDocument.Load(Document).Descendants("poi").Single(p => (string?)p.Attribute("id") == id && p.Attribute("gps") is not null).Attribute("gps")!.Value.Split(';');
        return $"waitnear {gps[1]},{gps[0]} 1 {Patiently}";
    }

    /// <summary>Waits for the answer to a typed post over the map.</summary>
    private static string Answer() => $"waitfor {Ok} {Patiently}";

    /// <summary>Closes the answer ("OK") and waits until it is gone, so that the next post typed reaches the field.</summary>
    private static string Close() => $"click {Ok}\nwaitgone {Ok} {Patiently}";

    private static string Shot(string screen)
    {
        Directory.CreateDirectory(Shots);
        File.Delete(Path.Combine(Shots, screen + ".png"));
        return "screenshot " + Path.Combine(Shots, screen + ".png");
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
        ImageComparison.AssertMatches(
            screen,
            Path.Combine(Shots, screen + ".png"),
            Path.Combine(AppContext.BaseDirectory, "Course", "Reference", screen + ".png"),
            ChannelThreshold,
            MaxDifferingFraction,
            Path.Combine(Shots, screen + ".diff.png"));
    }
}
