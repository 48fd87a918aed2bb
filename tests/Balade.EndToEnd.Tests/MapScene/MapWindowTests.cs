using System.Text.Json;
using Balade.EndToEnd.Tests.Gallery;
using Balade.EndToEnd.Tests.Window;
using Balade.MapScene;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;

namespace Balade.EndToEnd.Tests.MapScene;

/// <summary>
/// The park's map in the real window, driven by a script as a visitor with a mouse and a keyboard would:
/// a drag turns the view, the wheel zooms, the mode button switches to panning and a drag pans; the keys
/// turn and zoom again, and Home brings back the start view. Two frames are compared with references.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MapWindowTests
{
    /// <summary>A channel may move this much (of 255) before a pixel counts as different: rounding in filtering.</summary>
    private const int ChannelThreshold = 24;

    /// <summary>At most this share of the pixels may differ: an edge moved by a pixel, not a view turned or moved.</summary>
    private const double MaxDifferingFraction = 0.002;

    [WindowFact]
    public void Mouse_wheel_and_keys_move_the_map_and_home_brings_back_the_start_view()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "map");
        Directory.CreateDirectory(folder);
        var moved = Path.Combine(folder, "map-moved.png");
        var keys = Path.Combine(folder, "map-keys.png");
        var home = Path.Combine(folder, "map-home.png");
        var dump = Path.Combine(folder, "map.json");
        foreach (var f in Directory.GetFiles(folder, "*.png"))
        {
            File.Delete(f);
        }

        var script = Path.Combine(folder, "map.txt");
        File.WriteAllText(script, $"""
            # the start view settles, then a quarter turn of the view to the right
            wait 1.5
            drag map/TargetUser/Marker/Ball 240 0
            wait 2.5
            # panning mode: the terrain follows the finger up the screen; then three wheel steps in
            click Canvas/TranslateButton
            drag map/TargetUser/Marker/Ball 0 90
            # the distance closes a tenth of its gap a frame: a slow window (a loaded machine) needs many seconds to land,
            # and the screenshot waits until it has
            wheel 3
            wait 15
            settle timeout=90
            screenshot {moved}
            # the keyboard: left arrow pans, Page Down zooms out, back to turning with the arrows
            hold Left 0.4
            hold PageDown 0.4
            click Canvas/RotateButton
            hold Right 0.5
            wait 1
            screenshot {keys}
            key Home
            wait 15
            settle timeout=90
            screenshot {home}
            dump {dump}
            """);
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);

        var code = MapSceneLauncher.Run(new MapSceneOptions { ScriptPath = script }, log);

        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", sink.Errors)}");
        Assert.Empty(sink.Errors);
        Assert.Empty(sink.Warnings);

        // The keys moved the view away from the mouse's, and Home left both.
        var afterMouse = Decode(moved);
        var afterKeys = Decode(keys);
        Assert.True(ImageComparison.Compare(afterKeys, afterMouse, ChannelThreshold).DifferingFraction > 0.3, "the keys did not move the map");
        Assert.True(ImageComparison.Compare(Decode(home), afterKeys, ChannelThreshold).DifferingFraction > 0.3, "Home did not move the map");

        using (var json = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.Equal(1280, json.RootElement.GetProperty("screen")[0].GetInt32());
        }

        Matches(moved, "map-moved.png");
        Matches(home, "map-home.png");
    }

    private static void Matches(string shot, string referenceName)
    {
        ImageComparison.AssertMatches(
            referenceName,
            shot,
            Path.Combine(AppContext.BaseDirectory, "MapScene", "Reference", referenceName),
            ChannelThreshold,
            MaxDifferingFraction,
            Path.ChangeExtension(shot, ".diff.png"));
    }

    private static Texture2D Decode(string path) => ImageDecoder.Decode(File.ReadAllBytes(path), path);
}
