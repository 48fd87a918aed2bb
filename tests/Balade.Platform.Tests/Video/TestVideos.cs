using System.Diagnostics;
using Balade.Platform.Video;

namespace Balade.Platform.Tests.Video;

/// <summary>
/// Small videos made once per test run with ffmpeg's own sources: a test picture with a 1 kHz tone, a
/// lossless silent one whose every frame carries its number in its colour (red = n mod 256, green =
/// 16 × (n div 256)), the first cut before its index, the second cut after it, and bytes that are no video.
/// </summary>
public sealed class TestVideos : IDisposable
{
    private static readonly string[] Quiet = ["-y", "-v", "error", "-nostdin"];

    public TestVideos()
    {
        Folder = Path.Combine(Path.GetTempPath(), "balade-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        if (!FfmpegFactAttribute.Installed)
        {
            return;
        }

        WithSound = Make("sound.mp4",
            "-f", "lavfi", "-i", "testsrc=size=160x90:rate=30:duration=2",
            "-f", "lavfi", "-i", "sine=frequency=1000:sample_rate=48000:duration=2",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
        Numbered = Make("numbered.mkv",
            "-f", "lavfi", "-i", "nullsrc=size=64x36:rate=30:duration=100,format=rgb24,geq=r='mod(N,256)':g='floor(N/256)*16':b=128:threads=1",
            "-c:v", "ffv1", "-threads", "1", "-pix_fmt", "bgr0");
        var indexed = Make("indexed.mp4", "-i", WithSound, "-c", "copy", "-movflags", "+faststart");

        var sound = File.ReadAllBytes(WithSound);
        CutBeforeIndex = Path.Combine(Folder, "cut-before-index.mp4");
        File.WriteAllBytes(CutBeforeIndex, sound[..(sound.Length / 2)]);
        var faststart = File.ReadAllBytes(indexed);
        CutAfterIndex = Path.Combine(Folder, "cut-after-index.mp4");
        File.WriteAllBytes(CutAfterIndex, faststart[..(faststart.Length * 2 / 5)]);

        var noise = new byte[20000];
        new Random(7).NextBytes(noise);
        Garbage = Path.Combine(Folder, "garbage.mp4");
        File.WriteAllBytes(Garbage, noise);
    }

    public string Folder { get; }

    /// <summary>160×90, 30 fps, 60 frames, one AAC track.</summary>
    public string WithSound { get; } = string.Empty;

    /// <summary>64×36, 30 fps, 3000 frames, no sound; lossless, so a frame's colour gives its number.</summary>
    public string Numbered { get; } = string.Empty;

    public string CutBeforeIndex { get; } = string.Empty;

    public string CutAfterIndex { get; } = string.Empty;

    public string Garbage { get; } = string.Empty;

    /// <summary>The frame number a pixel of <see cref="Numbered"/> carries.</summary>
    public static long NumberOf(byte red, byte green) => red + (256L * ((green + 8) / 16));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Make(string name, params string[] arguments)
    {
        var path = Path.Combine(Folder, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in Quiet.Concat(arguments).Append(path))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make {name}: {errors}");
        }

        return path;
    }
}

[CollectionDefinition(Name)]
public sealed class VideoFilesCollection : ICollectionFixture<TestVideos>
{
    public const string Name = "Video files";
}

/// <summary>A test that needs Debian's ffmpeg; skipped, saying so, where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public static readonly bool Installed = FfmpegProgram.Find("ffmpeg") is not null && FfmpegProgram.Find("ffprobe") is not null;

    public FfmpegFactAttribute()
    {
        if (!Installed)
        {
            Skip = "ffmpeg is not installed (Debian: apt-get install ffmpeg; test.sh installs it): videos cannot be decoded";
        }
    }
}

/// <summary>A table of cases that needs Debian's ffmpeg; skipped, saying so, where it is not installed.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!FfmpegFactAttribute.Installed)
        {
            Skip = "ffmpeg is not installed (Debian: apt-get install ffmpeg; test.sh installs it): videos cannot be decoded";
        }
    }
}
