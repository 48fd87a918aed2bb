using System.Globalization;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Layers;

/// <summary>
/// The visit "etapes" (a sequence of three built-in pages) downloaded from a loopback content server and
/// walked in the real window with the pages' own buttons: next, next, previous, next, next. After every tap
/// the scene dump holds exactly the expected page, and the screenshot shows it.
/// </summary>
public sealed class SequenceWalkWindowTests : IDisposable
{
    private const string Sequence = "Root/MainCanvas/MainLayer";

    /// <summary>A channel may move this much (of 255) before a pixel counts as different.</summary>
    private const int ChannelThreshold = 24;

    /// <summary>At most this share of the pixels may differ: an edge moved by a pixel, not a page changed.</summary>
    private const double MaxDifferingFraction = 0.0005;

    private static readonly Color Page = Color.FromBytes(0xED, 0xE6, 0xD6);
    private static readonly Color Band = Color.FromBytes(0x2F, 0x5D, 0x50);
    private static readonly Color White = Color.FromBytes(0xFF, 0xFF, 0xFF);
    private static readonly Color Background = Color.FromBytes(0x1E, 0x3B, 0x2F);

    // (step, button tapped on the page shown before it, page shown after it; null once the sequence has closed)
    private static readonly (string Step, string? Tap, string? Page)[] Walk =
    [
        ("0-start", null, "Ecran1"),
        ("1-next", "Ecran1/Next", "Ecran2"),
        ("2-next", "Ecran2/Next", "Ecran3"),
        ("3-previous", "Ecran3/Previous", "Ecran2"),
        ("4-next", "Ecran2/Next", "Ecran3"),
        ("5-next", "Ecran3/Next", null),
    ];

    // What each page's body reads, set by the document's text elements in the default language.
    private static readonly Dictionary<string, string> Bodies = new()
    {
        ["Ecran1"] = "Le sentier part du parking du col.",
        ["Ecran2"] = "Deux cents mètres de dénivelé à travers la hêtraie.",
        ["Ecran3"] = "Au sommet, la vue s’ouvre sur les Causses.",
    };

    private readonly PublishedVisitRun _run = new("etapes");

    public void Dispose() => _run.Dispose();

    [WindowFact]
    public void Next_next_previous_next_next_shows_exactly_one_page_at_each_step_and_closes_the_sequence_after_the_last()
    {
        var script = new System.Text.StringBuilder();
        foreach (var (step, tap, page) in Walk)
        {
            if (tap is not null)
            {
                script.AppendLine(CultureInfo.InvariantCulture, $"click {Sequence}/{tap}");
            }

            // The first page waits for the download and the install; later ones for the tap's frame.
            script.AppendLine(page is null ? "wait 0.5" : $"waitfor {Sequence}/{page} timeout={(tap is null ? 60 : 10)}");
            script.AppendLine("wait 0.5");
            script.AppendLine(CultureInfo.InvariantCulture, $"settle timeout={Demo.DemoRun.SettleTimeout}");
            script.AppendLine(CultureInfo.InvariantCulture, $"screenshot {_run.Shot(step)}");
            script.AppendLine(CultureInfo.InvariantCulture, $"dump {_run.Dump(step)}");
        }

        var (code, output) = _run.Run(script.ToString());

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        foreach (var (step, _, page) in Walk)
        {
            var canvas = PublishedVisitRun.ChildrenIn(_run.Dump(step), "Root/MainCanvas");
            if (page is null)
            {
                Assert.Equal([], canvas);
            }
            else
            {
                Assert.Equal(["MainLayer"], canvas);
                Assert.Equal([page], PublishedVisitRun.ChildrenIn(_run.Dump(step), Sequence));
                Assert.Equal(Bodies[page], PublishedVisitRun.TextIn(_run.Dump(step), $"{Sequence}/{page}/Body"));
            }
        }

        // The sequence's index when each tap reached it, as it logs it.
        Assert.Equal(
            [
                "ManageSequenceLayer(MainLayer)- closeCurrentLayerNext - current: 0",
                "ManageSequenceLayer(MainLayer)- closeCurrentLayerNext - current: 1",
                "ManageSequenceLayer(MainLayer)- closeCurrentLayerPrev - current: 2",
                "ManageSequenceLayer(MainLayer)- closeCurrentLayerNext - current: 1",
                "ManageSequenceLayer(MainLayer)- closeCurrentLayerNext - current: 2",
            ],
            _run.Infos().Where(l => l.StartsWith("ManageSequenceLayer(MainLayer)- ", StringComparison.Ordinal)));
        var infos = _run.Infos();
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerPrev(MainLayer) - close current: Ecran3", infos);
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerPrev(MainLayer) - nextlayer: Ecran2", infos);
        Assert.Contains("ManageSequenceLayer.closeNext - destroy: MainLayer", infos);
        Assert.DoesNotContain(_run.LogEntries(), e => e.Level == "ERROR");

        // What the pages show: the first its title band and picture frame but no way back, the second no
        // picture, the last no title band, and an empty canvas once the sequence has closed.
        var picture = PublishedVisitRun.RectIn(_run.Dump("0-start"), Sequence + "/Ecran1/Picture");
        var header = PublishedVisitRun.RectIn(_run.Dump("0-start"), Sequence + "/Ecran1/Header");
        var previousRect = PublishedVisitRun.RectIn(_run.Dump("2-next"), Sequence + "/Ecran3/Previous");

        // Beside the label, inside the button's rounded ends.
        var previous = new System.Numerics.Vector2(previousRect.X + 16, previousRect.Center.Y);
        AssertColour(White, "0-start", picture.Center);
        AssertColour(Band, "0-start", header.Center);
        AssertColour(Page, "0-start", previous);
        AssertColour(Page, "1-next", picture.Center);
        AssertColour(Band, "1-next", header.Center);
        AssertColour(Band, "1-next", previous);
        AssertColour(White, "2-next", picture.Center);
        AssertColour(Page, "2-next", header.Center);
        AssertColour(Background, "5-next", picture.Center);

        // Going back gives the same frame as coming forward, and that frame is the committed one.
        AssertSame(_run.Shot("1-next"), _run.Shot("3-previous"));
        AssertSame(_run.Shot("2-next"), _run.Shot("4-next"));
        AssertSame(_run.Shot("3-previous"), Path.Combine(AppContext.BaseDirectory, "Layers", "Reference", "etapes-ecran2.png"));
    }

    private void AssertColour(Color expected, string step, System.Numerics.Vector2 at)
    {
        var pixel = new ScreenshotPixels(_run.Shot(step)).At((int)at.X, (int)at.Y);
        Assert.True(ScreenshotPixels.Near(pixel, expected, 0.06f), $"{step}: the pixel at {at} is {pixel}, not {expected}; see {_run.Shot(step)}");
    }

    private static void AssertSame(string shot, string reference)
    {
        ImageComparison.AssertMatches(Path.GetFileName(shot), shot, reference, ChannelThreshold, MaxDifferingFraction, Path.ChangeExtension(shot, ".diff.png"));
    }
}
