using System.Globalization;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform;

namespace Balade.EndToEnd.Tests.Layers;

/// <summary>
/// The visit "melange" downloaded from a loopback content server and run in the real window: a sequence of a
/// welcome page, a group of two panels shown at once and a last page, walked forward and back with the
/// pages' buttons; a modal card opened from the welcome page by its launcher and closed without moving the
/// sequence; sounds played by the pages, the card and the close lists.
/// </summary>
public sealed class MixedVisitWindowTests : IDisposable
{
    private const string Canvas = "Root/MainCanvas";
    private const string Sequence = "Root/MainCanvas/MainLayer";

    // (step, button tapped, the main canvas's children, the sequence's children, the group's children)
    private static readonly (string Step, string? Tap, string[] Canvas, string[] Sequence, string[]? Group)[] Walk =
    [
        ("0-start", null, ["MainLayer"], ["Accueil"], null),
        ("1-next", "MainLayer/Accueil/Next", ["MainLayer"], ["Double"], ["Plateau", "Riviere"]),
        ("2-next", "MainLayer/Double/Riviere/Next", ["MainLayer"], ["Fin"], null),
        ("3-previous", "MainLayer/Fin/Previous", ["MainLayer"], ["Double"], ["Plateau", "Riviere"]),
        ("4-previous", "MainLayer/Double/Plateau/Previous", ["MainLayer"], ["Accueil"], null),
        ("5-fiche", "MainLayer/Accueil/Fiche", ["MainLayer", "Fiche"], ["Accueil"], null),
        ("6-fermer", "Fiche/Card/Close", ["MainLayer"], ["Accueil"], null),
        ("7-next", "MainLayer/Accueil/Next", ["MainLayer"], ["Double"], ["Plateau", "Riviere"]),
        ("8-next", "MainLayer/Double/Riviere/Next", ["MainLayer"], ["Fin"], null),
        ("9-next", "MainLayer/Fin/Next", [], [], null),
    ];

    private readonly PublishedVisitRun _run = new("melange");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void Forward_and_back_through_a_group_with_a_modal_card_and_sounds_logs_the_layer_lines_and_keeps_one_screen()
    {
        var script = new System.Text.StringBuilder();
        foreach (var (step, tap, canvas, sequence, group) in Walk)
        {
            if (tap is not null)
            {
                script.AppendLine(CultureInfo.InvariantCulture, $"click {Canvas}/{tap}");
            }

            var shown = group is not null ? $"{Sequence}/Double/{group[^1]}" : sequence.Length > 0 ? $"{Sequence}/{sequence[0]}" : null;
            if (canvas.Contains("Fiche"))
            {
                shown = Canvas + "/Fiche";
            }

            script.AppendLine(shown is null ? "wait 0.5" : $"waitfor {shown} timeout={(tap is null ? 60 : 10)}");
            script.AppendLine("wait 0.5");
            script.AppendLine(CultureInfo.InvariantCulture, $"settle timeout={Demo.DemoRun.SettleTimeout}");
            script.AppendLine(CultureInfo.InvariantCulture, $"screenshot {_run.Shot(step)}");
            script.AppendLine(CultureInfo.InvariantCulture, $"dump {_run.Dump(step)}");
        }

        var (code, output) = _run.Run(script.ToString());

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        foreach (var (step, _, canvas, sequence, group) in Walk)
        {
            Assert.Equal(canvas, PublishedVisitRun.ChildrenIn(_run.Dump(step), Canvas));
            if (sequence.Length > 0)
            {
                Assert.Equal(sequence, PublishedVisitRun.ChildrenIn(_run.Dump(step), Sequence));
            }

            if (group is not null)
            {
                Assert.Equal(group, PublishedVisitRun.ChildrenIn(_run.Dump(step), Sequence + "/Double"));
            }
        }

        var infos = _run.Infos();
        string[] designLines =
        [
            "SimpleUILayer - StartDownloadSynchrone: melange/prefabs/accueil",
            "ManageSimpleUILayer - closeCurrentLayerNext",
            "sendMessageToFirstParent (childLayerClosedNext): MainLayer",
            "sendMessageToFirstParent - message is sended (childLayerClosedNext): MainLayer",
            "ManageSequenceLayer(MainLayer)- closeCurrentLayerNext - current: 0",
            "ManageSequenceLayer.closeCurrentLayerNext(MainLayer) - nextlayer: Double",
            "sendMessageToFirstParent - Can't receive message (closeCurrentLayerPrev): Double",
            "ManageSequenceLayer(MainLayer)- closeCurrentLayerPrev - current: 1",
            "ManageSequenceLayer.closeCurrentLayerPrev(MainLayer) - nextlayer: Accueil",
            "VexLaunchLayer.launchLayer: MainCanvas (Balade.Platform.Scene.SceneObject)",
            "createLayerFromXPath: application/layer[@id='Fiche']",
            "ManageSimpleUILayer - closeCurrentLayerNext - Modal",
            "ManageSequenceLayer.closeNext - destroy: MainLayer",
            "ManageSequenceLayer - closeNext --> send childLayerClosedNext: MainLayer (Balade.Platform.Scene.SceneObject)",
            "sendMessageToFirstParent - Can't receive message (childLayerClosedNext): Root",
        ];
        Assert.All(designLines, line => Assert.Contains(line, infos));
        Assert.Contains(infos, l => l.StartsWith("createLayer: MainLayer, layerElem: ", StringComparison.Ordinal));

        // The card closed on its own: the sequence heard nothing between its opening and the next tap.
        var opened = IndexOf(infos, "createLayerFromXPath: application/layer[@id='Fiche']");
        var closed = IndexOf(infos, "ManageSimpleUILayer - closeCurrentLayerNext - Modal");
        Assert.True(opened < closed);
        Assert.DoesNotContain(infos.Skip(opened).Take(closed - opened + 2), l => l.StartsWith("ManageSequenceLayer", StringComparison.Ordinal));

        // Sounds, in order: the pages' and the card's own, the close lists of the right panel, of the group
        // (closed by the sequence as it moves on), of the card and of the sequence.
        string[] c = ["carillon"];
        string[] g = ["grave"];
        Assert.Equal(
            [.. c, .. g, .. g, .. c, .. g, .. c, .. g, .. c, .. g, .. g, .. c, .. g],
            infos.Where(l => l.StartsWith("StartDownload: melange/sons/", StringComparison.Ordinal)).Select(l => l["StartDownload: melange/sons/".Length..]));
        Assert.DoesNotContain(_run.LogEntries(), e => e.Level == "ERROR");

        // The two panels side by side, the card over the dimmed welcome page, the welcome page again after it.
        var left = PublishedVisitRun.RectIn(_run.Dump("1-next"), Sequence + "/Double/Plateau");
        var right = PublishedVisitRun.RectIn(_run.Dump("1-next"), Sequence + "/Double/Riviere");
        Assert.True(left.XMax <= right.XMin + 1 && left.Width > 600 && right.Width > 600, $"panels at {left} and {right}");
        AssertColour(Color.FromBytes(0xD9, 0xE3, 0xD0), "1-next", new(left.Center.X, left.Center.Y));
        AssertColour(Color.FromBytes(0xF3, 0xE2, 0xC4), "1-next", new(right.Center.X, right.Center.Y));
        var corner = new System.Numerics.Vector2(8, 300);
        AssertColour(Color.FromBytes(0xED, 0xE6, 0xD6), "4-previous", corner);
        Assert.False(Near("5-fiche", corner, Color.FromBytes(0xED, 0xE6, 0xD6)), "the welcome page is not dimmed under the card");
        AssertColour(Color.FromBytes(0xED, 0xE6, 0xD6), "6-fermer", corner);
    }

    private static int IndexOf(IReadOnlyList<string> lines, string line)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i] == line)
            {
                return i;
            }
        }

        return -1;
    }

    private bool Near(string step, System.Numerics.Vector2 at, Color expected) =>
        ScreenshotPixels.Near(new ScreenshotPixels(_run.Shot(step)).At((int)at.X, (int)at.Y), expected, 0.06f);

    private void AssertColour(Color expected, string step, System.Numerics.Vector2 at)
    {
        var pixel = new ScreenshotPixels(_run.Shot(step)).At((int)at.X, (int)at.Y);
        Assert.True(ScreenshotPixels.Near(pixel, expected, 0.06f), $"{step}: the pixel at {at} is {pixel}, not {expected}; see {_run.Shot(step)}");
    }
}
