/*
 * Walks the real app from the welcome page to the dialogue with a written script, then judges the
 * run by what it left on disk. The script takes a screenshot and a scene dump at the first line,
 * waits for the second line's text without clicking, and takes both again. Once the process has
 * ended, the test reads the exit code, the log in the data folder, the two dumps and the two
 * pictures. Script, captures and app data share one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Setters;

/// <summary>
/// The demo visit's dialogue, reached in the real window by a script that taps through the sequence: the
/// first line shows, its voice plays (silently, keeping time) and the next line comes by itself.
/// </summary>
public sealed class DialogueWindowTests : IDisposable
{
    private const string Main = "Root/MainCanvas/MainLayer";

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-dialogue-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_dialogue_shows_its_first_line_then_moves_on_by_itself_when_the_voice_ends()
    {
        var script = Path.Combine(_folder, "walk.txt");
        // Each click follows a waitfor on the page that holds its button, so a slow page change
        // delays the tap instead of losing it.
        File.WriteAllLines(script, [
            $"waitfor {Main}/Accueil timeout=60",
            "wait 0.5",
            $"click {Main}/Accueil/Card/Start",
            $"waitfor {Main}/Causses",
            $"click {Main}/Causses/Next",
            $"waitfor {Main}/Gorges",
            $"click {Main}/Gorges/Next",
            $"waitfor {Main}/Flore",
            $"click {Main}/Flore/Next",
            $"waitfor {Main}/Faune/FauneDuo/FauneSol",
            $"click {Main}/Faune/FauneDuo/FauneSol/Next",
            $"waitfor {Main}/Patrimoine",
            $"click {Main}/Patrimoine/Next",
            $"waitfor {Main}/Rencontre",
            "wait 0.5",
            $"screenshot {Path.Combine(_folder, "line1.png")}",
            $"dump {Path.Combine(_folder, "line1.json")}",
            // The first voice ends after some five seconds, later on a loaded machine.
            "waittext Marc\u00A0: Bonjour Léa timeout=60",
            "wait 0.5",
            $"screenshot {Path.Combine(_folder, "line2.png")}",
            $"dump {Path.Combine(_folder, "line2.json")}",
        ]);
        var data = Path.Combine(_folder, "data");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--script", script, "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var log = File.ReadAllText(Path.Combine(data, "balade.log"));
        Assert.Contains("SetNextDialogToText - currentIndex: -1, last index: 5", log, StringComparison.Ordinal);
        // No click in the script asks for this second step, so it shows that the dialogue moved on
        // by itself.
        Assert.Contains("SetNextDialogToText - currentIndex: 0, last index: 5", log, StringComparison.Ordinal);
        Assert.Contains("Léa\u00A0: Bonjour", Dump("line1.json"), StringComparison.Ordinal);
        Assert.Contains("Marc\u00A0: Bonjour Léa", Dump("line2.json"), StringComparison.Ordinal);

        // The portrait changes from one speaker to the other.
        var first = new ScreenshotPixels(Path.Combine(_folder, "line1.png"));
        var second = new ScreenshotPixels(Path.Combine(_folder, "line2.png"));
        var changed = 0;
        // Both loops take 85 positions (340 / 4), so 7225 points are compared and more than 500,
        // about 7 %, must differ.
        for (var x = 60; x < 400; x += 4)
        {
            for (var y = 120; y < 460; y += 4)
            {
                changed += ScreenshotPixels.Near(first.At(x, y), second.At(x, y)) ? 0 : 1;
            }
        }

        Assert.True(changed > 500, $"only {changed} sampled pixels of the portrait changed");
    }

    private string Dump(string name) => Regex.Unescape(File.ReadAllText(Path.Combine(_folder, name)));
}
