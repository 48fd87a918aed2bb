using System.Text;
using System.Text.Json;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Demo;

/// <summary>Where the demo runs keep their screenshots, and how a screenshot is held against its reference picture.</summary>
internal static class DemoRun
{
    // Font rasterisation and blending may move a channel by a few steps between drivers; a screen that
    // lost a picture, a label or a button differs on far more than half a percent of its pixels.
    public const int ChannelThreshold = 24;
    public const double MaxDifferingFraction = 0.005;

    /// <summary>Seconds a screen may take to come to rest before its screenshot: generous, for a loaded machine.</summary>
    public const int SettleTimeout = 60;

    // Kept after the run (not in the temporary folder) so that a changed screen can be looked at.
    public static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "demo");

    /// <summary>The screenshot <paramref name="shot"/> (under <see cref="Shots"/>) matches Demo/Reference/<paramref name="reference"/>.png.</summary>
    public static void LooksLikeItsReference(string shot, string? reference = null)
    {
        var screen = shot;
        ImageComparison.AssertMatches(
            screen,
            Path.Combine(Shots, screen + ".png"),
            Path.Combine(AppContext.BaseDirectory, "Demo", "Reference", (reference ?? screen) + ".png"),
            ChannelThreshold,
            MaxDifferingFraction,
            Path.Combine(Shots, screen + ".diff.png"));
    }
}

/// <summary>An automation script written step by step, whose dumps are named and read back after the run.</summary>
internal sealed class DemoScript(string folder, string name = "tour")
{
    private readonly StringBuilder _text = new();

    public DemoScript Line(string step)
    {
        _text.AppendLine(step);
        return this;
    }

    public DemoScript Dump(string screen) => Line($"dump {DumpPath(screen)}");

    /// <summary>
    /// A screenshot once the screen has stopped changing: on a loaded machine a picture may still be decoding
    /// or a glide still landing after any fixed wait. A screen that never rests (a film) is taken as it is.
    /// </summary>
    public DemoScript Shot(string screen, bool settled = true)
    {
        Directory.CreateDirectory(DemoRun.Shots);
        File.Delete(Path.Combine(DemoRun.Shots, screen + ".png"));
        if (settled)
        {
            Line($"settle timeout={DemoRun.SettleTimeout}");
        }

        return Line($"screenshot {Path.Combine(DemoRun.Shots, screen + ".png")}");
    }

    /// <summary>
    /// Through the ranger's dialogue, from its first line. Its first four recordings move on by themselves and the
    /// question after them waits for the button, so a count of taps goes a line too far whenever a slow machine
    /// lets a recording end between two taps. Two taps, then the question awaited by its text (no recording passes
    /// it), one tap past it: the last recording closes the dialogue by itself, some seconds later.
    /// </summary>
    public DemoScript ThroughTheDialogue(bool english = false)
    {
        const string Next = "Root/MainCanvas/MainLayer/Rencontre/Dialogue/Next";
        Line($"click {Next}").Line("wait 0.3").Line($"click {Next}").Line("wait 0.3");
        Line($"waittext {(english ? DialogueQuestionEnglish : DialogueQuestionFrench)} timeout=90");
        return Line($"click {Next}");
    }

    public const string DialogueQuestionFrench = "qu’est-ce que je peux faire pour aider";
    public const string DialogueQuestionEnglish = "And what can I do to help?";

    public string Write()
    {
        var path = Path.Combine(folder, name + ".script");
        File.WriteAllText(path, _text.ToString());
        return path;
    }

    public void Shows(string screen, params string[] texts)
    {
        var shown = ShownTexts(screen);
        foreach (var text in texts)
        {
            Assert.True(shown.Any(t => t.Contains(text, StringComparison.Ordinal)), $"{screen}: no active label shows \"{text}\"; it shows:\n{string.Join('\n', shown)}");
        }
    }

    public void DoesNotShow(string screen, string text) =>
        Assert.DoesNotContain(ShownTexts(screen), t => t.Contains(text, StringComparison.Ordinal));

    public IReadOnlyList<DumpedObject> Objects(string screen) => Read(DumpPath(screen));

    public static IEnumerable<string> Texts(string dumpPath) =>
        Read(dumpPath).Where(o => o.Active && !string.IsNullOrEmpty(o.Text)).Select(o => o.Text!);

    private List<string> ShownTexts(string screen) => [.. Texts(DumpPath(screen))];

    private string DumpPath(string screen) => Path.Combine(folder, $"{name}-{screen}.json");

    private static List<DumpedObject> Read(string path) => SceneDumpFile.Read(path);
}
