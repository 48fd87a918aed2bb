/*
 * Drives the gallery through GalleryLauncher.Run, once by script and once by a frame limit, then
 * judges the run by its exit code and the files it leaves. Each test first clears its earlier
 * output, so whatever is read afterwards comes from the current run. The JSON dump tells where an
 * object is and what it says, and its rectangles select the screenshot pixels to examine.
 * Screenshot and dump must therefore show the same state of the scene.
 */
using System.Text.Json;
using Balade.EndToEnd.Tests.Window;
using Balade.Gallery;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;

namespace Balade.EndToEnd.Tests.Gallery;

/// <summary>
/// The gallery in the real window, driven by an automation script: a click on its button, then a
/// screenshot compared with the committed reference and a scene dump.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests
{
    /// <summary>A channel may move this much (of 255) before a pixel counts as different: rounding in blending and filtering.</summary>
    private const int ChannelThreshold = 24;

    /// <summary>At most this share of the pixels may differ: a glyph or an edge moved by a pixel, not a control gone or moved.</summary>
    private const double MaxDifferingFraction = 0.0005;

    /// <summary>
    /// Serves as the paper colour in the ink checks, so it must equal what is drawn behind the
    /// French labels; otherwise background pixels count as ink.
    /// </summary>
    private static readonly Color Card = Color.FromBytes(0xF8, 0xF4, 0xEC);

    [WindowFact]
    public void A_scripted_click_changes_the_label_and_the_frame_matches_the_reference_with_its_french_glyphs_drawn()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "gallery");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "gallery.png");
        var dump = Path.Combine(folder, "gallery.json");
        var diff = Path.Combine(folder, "gallery-diff.png");
        // File.Delete accepts a missing file but not a missing directory, hence the folder is
        // created first.
        foreach (var f in new[] { shot, dump, diff })
        {
            File.Delete(f);
        }

        var script = Path.Combine(folder, "gallery.txt");
        // Screenshot and dump follow each other with no wait between them, because the rectangles
        // from one are used on the pixels of the other.
        File.WriteAllText(script, $"""
            # let the first frames settle, press the button, let its tint fade back
            wait 0.5
            click {GalleryScene.ButtonPath}
            wait 0.5
            screenshot {shot}
            dump {dump}
            """);
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);

        var code = GalleryLauncher.Run(new GalleryOptions { ScriptPath = script }, log);

        // Checked before any file is opened, so a failed launch reports its logged errors rather
        // than a missing dump.
        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", sink.Errors)}");
        Assert.Empty(sink.Errors);

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var label = Node(json.RootElement, GalleryScene.ClickCountPath);
        Assert.Equal(GalleryScene.FirstClickText, label.GetProperty("text").GetString());

        var pixels = new ScreenshotPixels(shot);
        foreach (var path in GalleryScene.FrenchLabelPaths)
        {
            var box = RectOf(Node(json.RootElement, path));
            // The two measures catch different failures: a solid 30 by 30 blot has 900 ink pixels
            // and passes the first limit, but spans only 30 columns and fails the second.
            var ink = pixels.CountDiffering(box, Card, 0.25f);
            var extent = InkExtent(pixels, box);
            Assert.True(ink > 400, $"{path}: only {ink} pixels of text drawn in {box}");
            Assert.True(extent > 240, $"{path}: text spans only {extent} pixels of {box}");
        }

        var reference = Path.Combine(AppContext.BaseDirectory, "Gallery", "Reference", "gallery.png");
        Assert.True(File.Exists(reference), $"no reference picture at {reference}; the frame just drawn is {shot}");
        var result = ImageComparison.Compare(Decode(shot), Decode(reference), ChannelThreshold);
        // Compares again only to write the diff picture, and does so before the assertion throws.
        // Pictures of unequal size give a fraction of 1 and always land here.
        if (result.DifferingFraction > MaxDifferingFraction)
        {
            ImageComparison.Compare(Decode(shot), Decode(reference), ChannelThreshold, diff);
        }

        Assert.True(
            result.DifferingFraction <= MaxDifferingFraction,
            $"{result.DifferingPixels} pixels ({result.DifferingFraction:P2}) differ from the reference by more than {ChannelThreshold}; see {diff} and {shot}");
    }

    [WindowFact]
    public void The_frame_limit_ends_the_run_with_the_last_frame_saved_and_dumped()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "gallery-frames");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "last.png");
        var dump = Path.Combine(folder, "last.json");
        File.Delete(shot);
        File.Delete(dump);

        var code = GalleryLauncher.Run(new GalleryOptions { Width = 960, Height = 540, Frames = 4, ScreenshotPath = shot, DumpPath = dump });

        Assert.Equal(0, code);
        var pixels = new ScreenshotPixels(shot);
        Assert.Equal((960, 540), (pixels.Width, pixels.Height));
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        // Equal to the Frames limit, which shows that the dump belongs to the last frame and not
        // an earlier one.
        Assert.Equal(4, json.RootElement.GetProperty("frame").GetInt32());
        // No script is given, so nothing has clicked and the label keeps its initial text.
        Assert.Equal("Pas encore d’appui", Node(json.RootElement, GalleryScene.ClickCountPath).GetProperty("text").GetString());
    }

    private static Texture2D Decode(string path) => ImageDecoder.Decode(File.ReadAllBytes(path), path);

    // From the first to the last column holding ink: text drawn across the line, not a blot at one end.
    private static int InkExtent(ScreenshotPixels pixels, Rect box)
    {
        // Stays -1 until a column with ink is found, which lets an empty box return 0.
        var first = -1;
        var last = -1;
        for (var x = (int)box.XMin; x < (int)box.XMax; x++)
        {
            for (var y = (int)box.YMin; y < (int)box.YMax; y++)
            {
                if (!ScreenshotPixels.Near(pixels.At(x, y), Card, 0.25f))
                {
                    first = first < 0 ? x : first;
                    last = x;
                    // One ink pixel settles the column. Gaps between inked columns still count:
                    // ink in columns 12 and 40 alone gives 29.
                    break;
                }
            }
        }

        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>
    /// Walks the path from the roots, one name per level, taking the first sibling that matches. A
    /// missing name throws and so fails the test. The result is a view into the caller's
    /// JsonDocument and must be read before that is disposed.
    /// </summary>
    private static JsonElement Node(JsonElement dump, string path)
    {
        var names = path.Split('/');
        var level = dump.GetProperty("roots");
        JsonElement node = default;
        foreach (var name in names)
        {
            node = level.EnumerateArray().First(n => n.GetProperty("name").GetString() == name);
            level = node.GetProperty("children");
        }

        return node;
    }

    private static Rect RectOf(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
    }
}
