/*
 * Opens the window inside the test process and checks frame timing from three sides: the
 * FrameTimes service, the scene dump and the pixels of a screenshot. The private Run method plays
 * twelve frames on a plain background, with or without the readout, and returns the picture
 * together with the times and the dump. Comparing the two runs shows that the readout alone
 * changes the corner. A second test checks the choice of multisampling against the renderer's
 * name.
 */
using System.Text.Json;
using Balade.Platform;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Raylib;
using Balade.Platform.Raylib.Graphics;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>The window times its frames, says so in the scene dump and, when asked, in its top-left corner.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameTimeWindowTests : IDisposable
{
    private static readonly Color Background = Color.FromBytes(200, 210, 60);
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-frametime-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Frames_are_timed_and_the_readout_covers_the_top_left_corner_only_when_asked()
    {
        var shown = Run(showFrameTime: true, out var times, out var dump);
        var plain = Run(showFrameTime: false, out _, out _);

        Assert.Equal(12, times.Total);
        Assert.InRange(times.Median, 0.01, 10_000);
        Assert.Equal(12, dump.GetProperty("frames").GetInt32());
        // The dump is expected to hold the maximum rounded to three decimals, so the measured
        // value is rounded the same way before comparing.
        Assert.Equal(Math.Round(times.Max, 3), dump.GetProperty("max").GetDouble());

        // A dark band with light text at the top left of a light window, nothing elsewhere.
        var corner = new Rect(2, 200 - 16, 60, 14);
        Assert.True(shown.CountDiffering(corner, Background) > corner.Width * corner.Height * 0.5f, "no readout in the corner");
        Assert.Equal(0, plain.CountDiffering(corner, Background));
        // Covers the full width but only the lower 150 rows; the 50 rows at the top, where the
        // readout lies, are left out.
        Assert.Equal(0, shown.CountDiffering(new Rect(0, 0, 320, 150), Background));
    }

    [WindowFact]
    public void The_window_left_to_choose_multisamples_on_a_gpu_only()
    {
        using var host = new RaylibHost(new Engine(), new RaylibHostOptions { KeepWindowOpen = true, Width = 200, Height = 120, FrameLimit = 1 });
        host.Open();

        // Every window test leaves the choice to the renderer, so whichever opened the window chose.
        Assert.False(string.IsNullOrWhiteSpace(RaylibHost.Renderer), "GL_RENDERER could not be read");
        Assert.Equal(!GlRenderer.IsSoftware(RaylibHost.Renderer), RaylibHost.Multisampled);
        host.Run();
    }

    private ScreenshotPixels Run(bool showFrameTime, out FrameTimes times, out JsonElement dump)
    {
        var engine = new Engine();
        var path = Path.Combine(_folder, $"readout-{showFrameTime}.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 320, Height = 200, Background = Background, FrameLimit = 12, ShowFrameTime = showFrameTime });
        host.Open();
        engine.Systems.Add(Platform.Scene.FramePhase.AfterFrame, "test", () =>
        {
            // The capture is requested from within the loop, before the limit of 12 frames ends
            // it, when several frames have already been timed.
            if (engine.Time.FrameCount == 10)
            {
                engine.Services.Require<IScreenCapture>().Capture(path);
            }
        });

        host.Run();
        times = engine.Services.Require<FrameTimes>();
        // The service and the host must share one object, or the dump and the readout could report
        // different times.
        Assert.Same(host.FrameTimes, times);
        using var document = JsonDocument.Parse(SceneDump.ToJson(engine));
        // Cloned because the element would become unusable once the document is disposed on
        // return.
        dump = document.RootElement.GetProperty("frameTime").Clone();
        return new ScreenshotPixels(path);
    }
}
