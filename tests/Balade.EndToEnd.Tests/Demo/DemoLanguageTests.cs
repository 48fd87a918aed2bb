/*
 * Starts the app with a language given by --lang and checks the words it then draws. Each test
 * writes a script that ends in quit, runs the app to its exit, and only then reads back the dumps
 * the script asked for. xUnit builds a new instance for each test, so the temporary folder with
 * its script, dumps and data directory is not shared.
 */
using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>The language chosen on the command line, from the first screen the app draws.</summary>
public sealed class DemoLanguageTests : IDisposable
{
    private const string Buttons = "VexBaladeManager/DownloadScreen/Buttons";

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-lang-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Under_english_the_download_screen_that_cannot_reach_the_server_speaks_english()
    {
        var script = new DemoScript(_folder, "offline-en")
            .Line($"waitfor {Buttons}/RetryButton timeout=60").Line("wait 0.3")
            .Dump("download").Shot("download-failed-en")
            .Line("quit");

        // Port 9 (discard) on the loopback: nothing answers there, and the data directory is empty.
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--script", script.Write(), "--data-dir", Path.Combine(_folder, "data"), "--content-url", "http://127.0.0.1:9/", "--lang", "en");

        // Checked before any dump is read, so that a failed run reports the app's own output.
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("download", "The visit could not be prepared", "Try again", "Start over", "solvanes");
        // Finding the English texts does not rule out a label left in French; each word is sought,
        // case-sensitively, inside every active label.
        foreach (var french in new[] { "Réessayer", "Recommencer", "Vérifiez", "Préparation" })
        {
            script.DoesNotShow("download", french);
        }
    }

    [WindowFact]
    public void A_language_the_visit_does_not_offer_is_said_once_and_the_visit_is_shown_in_french()
    {
        // Kept in a variable because the log is read from this directory after the run.
        var data = Path.Combine(_folder, "data");
        var script = new DemoScript(_folder, "de")
            .Line("waitfor Root/MainCanvas/MainLayer/Accueil/Card/Start timeout=90").Line("wait 0.3")
            .Dump("welcome")
            .Line("quit");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(4), "--script", script.Write(), "--data-dir", data, "--lang", "de");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        script.Shows("welcome", "Commencer la visite", "Entre causses et gorges");
        var log = File.ReadAllText(Path.Combine(data, "balade.log"));
        // Counts matching lines: 0 means the fallback went unreported, 2 that it was repeated.
        var said = log.Split('\n').Count(l => l.Contains("does not offer the language 'de'", StringComparison.Ordinal));
        Assert.Equal(1, said);
    }
}
