using System.Diagnostics;
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Raylib;
using Balade.Platform.Raylib.Audio;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.Video;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>A video decoded by the engine's player, uploaded by the backend and drawn on a quad of a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoWindowTests
{
    private const int VideoWidth = 320;
    private const int VideoHeight = 180;
    private static readonly Color Night = Color.FromBytes(15, 20, 35);

    [VideoWindowFact]
    public void A_frame_in_the_middle_of_the_video_reaches_the_screen_with_its_own_colours()
    {
        var folder = Directory.CreateTempSubdirectory("balade-video-window").FullName;
        try
        {
            // ffmpeg's test picture (colour bars, a moving gradient, a counter), lossless so colours come through unchanged.
            var video = Path.Combine(folder, "testsrc.mkv");
            Ffmpeg.Run("-f", "lavfi", "-i", $"testsrc=size={VideoWidth}x{VideoHeight}:rate=30:duration=4", "-c:v", "ffv1", "-pix_fmt", "bgr0", video);
            Check(video, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Check(string video, string folder)
    {
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        var engine = new Engine(log: log);
        var shotPath = Path.Combine(AppContext.BaseDirectory, "screenshots", "video", "mid-video.png");
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 480, Height = 320, TargetFps = 60 });
        host.Open();
        using var audio = RaylibAudioDevice.Open(engine) as IDisposable;

        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = Balade.Platform.World.Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Balade.Platform.World.Camera>();
        camera.ClearFlags = Balade.Platform.World.CameraClearFlags.SolidColor;
        camera.BackgroundColor = Night;

        var screen = new SceneObject(engine, "Canvas");
        screen.AddComponent<Canvas>();
        var quad = new SceneObject(engine, "video", screen).AddComponent<RectTransform>();
        quad.SetAll(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(80, 70), new Vector2(VideoWidth, VideoHeight));
        var image = quad.GameObject.AddComponent<RawImage>();
        var player = quad.GameObject.AddComponent<VideoPlayer>();
        player.SetTargetSize(VideoWidth, VideoHeight);
        image.Texture = player.Texture;
        player.Open(video);
        player.Play();

        // Bounded by the wall clock, not by a frame count: without vsync a loaded machine and an idle one
        // run very different numbers of frames in the two seconds the video needs to reach frame 60.
        ScreenCaptureOperation? op = null;
        long shownFrame = -1;
        var deadline = Stopwatch.StartNew();
        engine.Systems.Add(FramePhase.AfterFrame, "test", () =>
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                engine.Quit();
            }
            else if (op is null && player.IsPlaying && player.Frame >= 60 && player.FramesShown > 0)
            {
                shownFrame = player.Frame;
                op = engine.Services.Require<IScreenCapture>().Capture(shotPath);
            }
            else if (op is { IsDone: true })
            {
                engine.Quit();
            }
        });
        host.Run();

        Assert.True(op is not null, $"no frame past 60 shown in 30 s (at frame {player.Frame}, {player.FramesShown} shown)");
        Assert.True(op.IsDone && op.Succeeded, op.Error);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);

        // The frame the player showed, decoded again by ffmpeg on its own at the same size.
        var expectedPath = Path.Combine(folder, "expected.rgba");
        Ffmpeg.Run("-i", video, "-vf", $"select=eq(n\\,{shownFrame})", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", expectedPath);
        var expected = File.ReadAllBytes(expectedPath);
        Assert.Equal(VideoWidth * VideoHeight * 4, expected.Length);

        var shot = new ScreenshotPixels(shotPath);
        var differing = 0;
        var total = 0;
        for (var y = 2; y < VideoHeight - 2; y += 2)
        {
            for (var x = 2; x < VideoWidth - 2; x += 2)
            {
                var i = ((y * VideoWidth) + x) * 4;
                var want = Color.FromBytes(expected[i], expected[i + 1], expected[i + 2]);

                // Texture rows run from the top; the screenshot is read from the bottom of the window.
                var got = shot.At(80 + x, 320 - 70 - 1 - y);
                total++;
                if (!ScreenshotPixels.Near(got, want, 0.08f))
                {
                    differing++;
                }
            }
        }

        Assert.True(differing <= total / 100, $"{differing} of {total} pixels differ from frame {shownFrame}; see {shotPath}");

        // Around the quad only the background: the picture is neither stretched nor moved.
        Assert.True(ScreenshotPixels.Near(shot.At(40, 160), Night), $"left of the video shows {shot.At(40, 160)}");
        Assert.True(ScreenshotPixels.Near(shot.At(440, 160), Night), $"right of the video shows {shot.At(440, 160)}");
        player.Close();
    }

    internal static class Ffmpeg
    {
        private static readonly string[] Quiet = ["-y", "-v", "error", "-nostdin"];

        public static readonly bool Installed = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "ffmpeg")));

        public static void Run(params string[] arguments)
        {
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in Quiet.Concat(arguments))
            {
                info.ArgumentList.Add(a);
            }

            using var p = Process.Start(info)!;
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"ffmpeg {string.Join(' ', arguments)}: {errors}");
        }
    }
}

/// <summary>A window test that decodes a video: skipped, saying why, without an X display or without ffmpeg.</summary>
public sealed class VideoWindowFactAttribute : FactAttribute
{
    public VideoWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X display (./test.sh runs them under xvfb-run).";
        }
        else if (!VideoWindowTests.Ffmpeg.Installed)
        {
            Skip = "ffmpeg is not installed (Debian: apt-get install ffmpeg; test.sh installs it): no video to draw.";
        }
    }
}
