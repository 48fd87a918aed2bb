using System.Diagnostics;
using Balade.Platform.Audio;
using Balade.Platform.Scene;
using Balade.Platform.Video;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Balade.Bench;

/// <summary>
/// Decoding a 10-second 1280×720 30 fps H.264 video with its AAC sound: the engine's video player, every
/// frame shown into its 1280×720 texture (the clock moves one frame each time a frame is shown, so nothing
/// is dropped and the time is the decoding's), against <c>ffmpeg -f null</c> of the same file in the same run.
/// Real time is 10 s for the 300 frames. Run: dotnet run -c Release --project bench/Balade.Bench -- --filter "*VideoBench*"
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VideoBench
{
    private const int Frames = 300;
    private string _root = string.Empty;
    private string _video = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "balade-video-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        _video = Path.Combine(_root, "720p30.mp4");
        Ffmpeg(
            "-y", "-v", "error", "-nostdin",
            "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=10",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=10",
            "-c:v", "libx264", "-preset", "medium", "-crf", "23", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", _video);
        Console.WriteLine($"// video: {new FileInfo(_video).Length / 1e6:0.0} MB, {Frames} frames");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true, Description = "ffmpeg -f null")]
    public void FfmpegNull() => Ffmpeg("-v", "error", "-nostdin", "-i", _video, "-f", "null", "-");

    [Benchmark(Description = "VideoPlayer, every frame into a 1280x720 texture")]
    public long Player()
    {
        var clock = new ManualClock();
        var engine = new Balade.Platform.Engine(clock);
        engine.Services.Set<IAudioDevice>(new SilentAudioDevice(engine));
        var player = new SceneObject(engine, "video").AddComponent<VideoPlayer>();
        player.SetTargetSize(1280, 720);
        var ended = false;
        string? error = null;
        player.EndReached += _ => ended = true;
        player.ErrorOccurred += (_, reason) => error = reason;
        player.Open(_video);
        player.Play();
        var shown = 0L;
        var spin = new SpinWait();
        while (!ended && error is null)
        {
            engine.Tick();
            if (player.FramesShown > shown)
            {
                shown = player.FramesShown;
                clock.Advance(1.0 / 30);
            }
            else
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        player.Close();
        if (error is not null || player.FramesShown != Frames || player.FramesDropped != 0)
        {
            throw new InvalidOperationException($"the player showed {player.FramesShown} frames, dropped {player.FramesDropped}: {error}");
        }

        return player.FramesShown;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg exited with {process.ExitCode}");
        }
    }
}
