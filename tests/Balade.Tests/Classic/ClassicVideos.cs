using System.Diagnostics;

namespace Balade.Tests.Classic;

/// <summary>
/// Small videos made once per test run by ffmpeg's own sources: a short one with a tone, a silent lossless
/// one of 3000 frames whose frames carry their number in their colour, a file cut short and bytes that are
/// no video. Shared by the classic tests, which copy them into their data folder.
/// </summary>
internal static class ClassicVideos
{
    public const string SkipReason = "ffmpeg is not installed (Debian: apt-get install ffmpeg; test.sh installs it): videos cannot be decoded";

    public static readonly bool Installed = OnPath("ffmpeg") && OnPath("ffprobe");

    private static readonly string[] Quiet = ["-y", "-v", "error", "-nostdin"];

    private static readonly Lazy<string> Made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>160×90, 30 fps, 15 frames (half a second), one AAC track.</summary>
    public static string Short => Path.Combine(Made.Value, "short.mp4");

    /// <summary>64×36, 30 fps, 3000 frames, no sound; red = n mod 256, green = 16 × (n div 256).</summary>
    public static string Numbered => Path.Combine(Made.Value, "numbered.mkv");

    /// <summary>The first 40 % of a 2-second video with sound: its index is gone.</summary>
    public static string Truncated => Path.Combine(Made.Value, "truncated.mp4");

    public static string Garbage => Path.Combine(Made.Value, "garbage.mp4");

    /// <summary>Copies <paramref name="video"/> to data/<paramref name="language"/>/<paramref name="path"/>.</summary>
    public static void CopyTo(string dataFolder, string language, string path, string video)
    {
        var file = Path.Combine(dataFolder, language, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(video, file, overwrite: true);
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    private static string Make()
    {
        var folder = Path.Combine(Path.GetTempPath(), "balade-classic-videos-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        Run(folder, "short.mp4",
            "-f", "lavfi", "-i", "testsrc=size=160x90:rate=30:duration=0.5",
            "-f", "lavfi", "-i", "sine=frequency=1000:sample_rate=48000:duration=0.5",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
        Run(folder, "numbered.mkv",
            "-f", "lavfi", "-i", "nullsrc=size=64x36:rate=30:duration=100,format=rgb24,geq=r='mod(N,256)':g='floor(N/256)*16':b=128:threads=1",
            "-c:v", "ffv1", "-threads", "1", "-pix_fmt", "bgr0");
        var whole = Run(folder, "whole.mp4",
            "-f", "lavfi", "-i", "testsrc=size=160x90:rate=30:duration=2",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(Path.Combine(folder, "truncated.mp4"), bytes[..(bytes.Length * 2 / 5)]);
        var noise = new byte[20000];
        new Random(11).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(folder, "garbage.mp4"), noise);
        return folder;
    }

    private static string Run(string folder, string name, params string[] arguments)
    {
        var path = Path.Combine(folder, name);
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

/// <summary>A classic test that needs Debian's ffmpeg; skipped, saying so, where it is not installed.</summary>
public sealed class ClassicVideoFactAttribute : FactAttribute
{
    public ClassicVideoFactAttribute()
    {
        if (!ClassicVideos.Installed)
        {
            Skip = ClassicVideos.SkipReason;
        }
    }
}

/// <summary>A table of classic cases that needs Debian's ffmpeg.</summary>
public sealed class ClassicVideoTheoryAttribute : TheoryAttribute
{
    public ClassicVideoTheoryAttribute()
    {
        if (!ClassicVideos.Installed)
        {
            Skip = ClassicVideos.SkipReason;
        }
    }
}
