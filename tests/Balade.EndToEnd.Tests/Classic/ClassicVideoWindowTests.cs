using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Balade.EndToEnd.Tests.Window;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Classic;

/// <summary>
/// "./run.sh --classic" with the demo kiosk (its attract delay shortened to 6 s in config.xml): the films screen
/// by script in the real window, the slider moved to the middle of the film, the screen compared with the
/// film's own frames decoded by ffmpeg, fullscreen and back, then the attract video after the delay.
/// </summary>
public sealed class ClassicVideoWindowTests : IDisposable
{
    private const string Kiosk = "Main Camera/MainCanvas/Kiosque";
    private const string Video = Kiosk + "/Films/ImageFull/Video";
    private const string Film = "balade_solvanes.mp4";
    private const double FramesPerSecond = 25;

    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "classic");
    private static readonly string[] Quiet = ["-v", "error", "-nostdin"];

    private readonly string _folder = Directory.CreateTempSubdirectory("balade-classic-video-").FullName;
    private readonly StringBuilder _script = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [VideoWindowFact]
    public void The_films_screen_plays_seeks_goes_fullscreen_and_the_attract_video_takes_over_when_left_alone()
    {
        Directory.CreateDirectory(Shots);
        var data = Path.Combine(_folder, "data");
        Copy(Path.Combine(BuiltinResources.DefaultRoot, "Classic", "data"), Path.Combine(data, "data"));
        var config = Path.Combine(data, "data", "config.xml");
        File.WriteAllText(config, File.ReadAllText(config).Replace("AnimStandBy:60", "AnimStandBy:6", StringComparison.Ordinal));
        var film = Path.Combine(data, "data", "FR", "videos", Film);

        Line($"waitfor {Kiosk}/FicheAccueil/Films timeout=60").Line("wait 0.5");
        Line($"click {Kiosk}/FicheAccueil/Films");
        Line($"waitfor {Video}/Slider").Line("wait 1.5");

        // The middle of the slider is the middle of the film.
        Line($"click {Video}/Slider").Line("wait 1").Shot("video-mid").Dump("video-mid");
        Line($"click {Video}/FullscreenButton").Line("waitfor Main Camera/MainCanvas/ImageFull/Video timeout=30").Line("wait 1").Shot("video-fullscreen").Dump("video-fullscreen");
        Line("click Main Camera/MainCanvas/ImageFull/Video/FullscreenButton").Line($"waitfor {Video} timeout=30").Dump("video-back");

        // No input for longer than the delay: the attract video, over the home screen it brought back, taken
        // a few seconds into the film however late a loaded machine shows it.
        // The stand-by brings the home screen back (the film element of the stand-by is there all along).
        Line($"waitfor {Kiosk}/FicheAccueil timeout=60").Line("wait 3").Shot("attract").Dump("attract");
        Line($"click {Kiosk}/Veille/Film").Line("wait 0.5").Shot("attract-dismissed");
        Line("quit");
        var script = Path.Combine(_folder, "video.script");
        File.WriteAllText(script, _script.ToString());

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(3), "--classic", "--script", script, "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var log = File.ReadAllText(Path.Combine(data, "balade.log"));
        Assert.DoesNotContain(" ERROR ", log, StringComparison.Ordinal);

        // Mid-film: the picture on screen is one of the film's frames from its middle on, not its start.
        var frames = FrameCount(film);
        var mid = frames / 2;
        var rect = Rect("video-mid", Video);
        var shot = Decode("video-mid");
        var (best, bestDifference) = BestFrame(film, shot, rect, mid, mid + (long)(4 * FramesPerSecond));
        var startDifference = Difference(shot, rect, Frames(film, rect, 40, 40)[0]);
        Assert.True(bestDifference < 12, $"the screen differs from every frame {mid}..{mid + 100} of the film by {bestDifference:0.0} at least (best {best}); see {ShotPath("video-mid")}");
        Assert.True(startDifference > bestDifference + 8, $"the screen is as close to frame 40 ({startDifference:0.0}) as to frame {best} ({bestDifference:0.0})");

        var full = Rect("video-fullscreen", "Main Camera/MainCanvas/ImageFull/Video");
        Assert.Equal([0, 0, 1280, 720], full);
        Assert.True(Active("video-back", Video), "the video did not come back to its screen");

        // The attract video fills the screen, over the home screen it brought back.
        Assert.True(Active("attract", Kiosk + "/FicheAccueil"), "the home screen did not come back");
        Assert.False(Exists("attract", Kiosk + "/Films"), "the films screen is still there");
        var attract = Decode("attract");
        var whole = new[] { 0, 0, attract.Width, attract.Height };
        var (attractFrame, attractDifference) = BestFrame(Path.Combine(data, "data", "FR", "videos", Film), attract, whole, 0, (long)(6 * FramesPerSecond));
        Assert.True(attractDifference < 12, $"the attract screen differs from every frame of its first 6 s by {attractDifference:0.0} at least (best {attractFrame})");

        // A press hides it: the home screen's ochre films button shows again where the film was.
        var button = Rect("attract", Kiosk + "/FicheAccueil/Films");
        var dismissed = Decode("attract-dismissed");
        var (r, g, b) = Pixel(dismissed, button[0] + (button[2] / 2), button[1] + 6);
        Assert.True(Math.Abs(r - 200) < 30 && Math.Abs(g - 137) < 30 && Math.Abs(b - 59) < 30, $"the films button shows ({r}, {g}, {b}) after the press");
    }

    private ClassicVideoWindowTests Line(string step)
    {
        _script.AppendLine(step);
        return this;
    }

    private static string ShotPath(string screen) => Path.Combine(Shots, screen + ".png");

    private ClassicVideoWindowTests Shot(string screen)
    {
        File.Delete(ShotPath(screen));
        return Line($"screenshot {ShotPath(screen)}");
    }

    private ClassicVideoWindowTests Dump(string screen) => Line($"dump {Path.Combine(_folder, screen + ".json")}");

    private static Texture2D Decode(string screen)
    {
        var path = ShotPath(screen);
        Assert.True(File.Exists(path), $"the screenshot {path} was not written");
        return ImageDecoder.Decode(File.ReadAllBytes(path), path);
    }

    /// <summary>The frame among <paramref name="first"/>..<paramref name="last"/> closest to the rectangle of the screen, and its mean difference per channel.</summary>
    private static (long Frame, double Difference) BestFrame(string film, Texture2D shot, int[] rect, long first, long last)
    {
        var best = (Frame: -1L, Difference: double.MaxValue);
        var frames = Frames(film, rect, first, last);
        for (var i = 0; i < frames.Count; i++)
        {
            var d = Difference(shot, rect, frames[i]);
            if (d < best.Difference)
            {
                best = (first + i, d);
            }
        }

        return best;
    }

    /// <summary>
    /// Mean difference per channel over the middle of the rectangle (the slider and the fullscreen button lie
    /// over the film's edges), between the screen and a frame of the rectangle's size.
    /// </summary>
    private static double Difference(Texture2D shot, int[] rect, byte[] frame)
    {
        var (w, h) = (rect[2], rect[3]);
        var top = shot.Height - (rect[1] + h);
        long sum = 0;
        long count = 0;
        for (var y = h * 15 / 100; y < h * 80 / 100; y += 2)
        {
            for (var x = w * 10 / 100; x < w * 75 / 100; x += 2)
            {
                var s = (((top + y) * shot.Width) + rect[0] + x) * 4;
                var f = ((y * w) + x) * 4;
                for (var c = 0; c < 3; c++)
                {
                    sum += Math.Abs(shot.Pixels[s + c] - frame[f + c]);
                    count++;
                }
            }
        }

        return (double)sum / count;
    }

    /// <summary>Frames <paramref name="first"/>..<paramref name="last"/> of the film, scaled to the rectangle, as RGBA.</summary>
    private static List<byte[]> Frames(string film, int[] rect, long first, long last)
    {
        var (w, h) = (rect[2], rect[3]);
        var bytes = Ffmpeg("ffmpeg", "-i", film, "-vf", string.Create(CultureInfo.InvariantCulture, $"select='between(n\\,{first}\\,{last})',scale={w}:{h}"), "-vsync", "0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        var size = w * h * 4;
        var list = new List<byte[]>();
        for (var i = 0; i + size <= bytes.Length; i += size)
        {
            list.Add(bytes[i..(i + size)]);
        }

        Assert.NotEmpty(list);
        return list;
    }

    private static long FrameCount(string film)
    {
        var text = Encoding.ASCII.GetString(Ffmpeg("ffprobe", "-select_streams", "v:0", "-count_packets", "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", film));
        return long.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    private static byte[] Ffmpeg(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (program == "ffmpeg" ? Quiet : Quiet[..2]).Concat(arguments))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        using var output = new MemoryStream();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: {errors.Result}");
        return output.ToArray();
    }

    private static (int R, int G, int B) Pixel(Texture2D shot, int x, int yFromBottom)
    {
        var i = ((((shot.Height - 1 - yFromBottom) * shot.Width) + x) * 4);
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    private int[] Rect(string screen, string path) =>
        Objects(screen).Single(o => o.Path == path).PixelRect ?? throw new InvalidOperationException($"{path} has no rectangle in {screen}");

    private bool Active(string screen, string path) => Objects(screen).Single(o => o.Path == path).Active;

    private bool Exists(string screen, string path) => Objects(screen).Any(o => o.Path == path);

    private List<DumpedObject> Objects(string screen) => SceneDumpFile.Read(Path.Combine(_folder, screen + ".json"));

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            Copy(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

}
