/*
 * Starts the app as a user would and checks what can be seen from outside the process: exit code,
 * printed output, log and the files it leaves. Most tests let AppProcess.Run wait for the end of
 * the run, which a frame limit, a script's quit or a refusal brings about. The profile test
 * instead uses AppProcess.Start and watches the data folder while the app is still running. Each
 * test has its own temporary folder, passed on through --data-dir, so one test's installed content
 * cannot help another.
 */
using System.Diagnostics;
using Balade.EndToEnd.Tests.Window;

namespace Balade.EndToEnd.Tests.Startup;

/// <summary>The real program, started as a separate process in a window, the way a user starts it.</summary>
public sealed class AppRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_app_runs_its_frames_saves_the_screenshot_and_quits_with_zero()
    {
        var data = Path.Combine(_folder, "data");
        var shot = Path.Combine(_folder, "x.png");

        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--frames", "30", "--screenshot", shot, "--dev", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 100);
        // These four bytes open the PNG signature, so the check proves the file type but not what
        // the picture shows.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var log = File.ReadAllText(Path.Combine(data, "balade.log"));
        Assert.Contains("AppBoot.Run: visit solvanes, language fr", log, StringComparison.Ordinal);
        Assert.Contains("mobile False", log, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(data, "bundles", "android")));
    }

    [WindowFact]
    public void The_first_run_installs_the_demo_package_from_the_embedded_server_and_finds_the_main_layer()
    {
        var data = Path.Combine(_folder, "data");
        var shot = Path.Combine(_folder, "first.png");

        // Until the welcome screen shows, however long the download and the install take on a loaded machine
        // (a number of frames would be over in a second or two on an idle one).
        var script = Path.Combine(_folder, "first.script");
        // The wait has its own limit of 90 seconds, below the two minutes given to the process, so
        // a start that hangs can end in the script before the process limit is reached.
        File.WriteAllText(script, $"waitfor Root/MainCanvas/MainLayer/Accueil/Card/Start timeout=90\nscreenshot {shot}\nquit\n");
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--script", script, "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var log = File.ReadAllText(Path.Combine(data, "balade.log"));
        Assert.Contains("the demo content is served at http://127.0.0.1:", log, StringComparison.Ordinal);
        // The path is expected exactly as the app joins it, with its ../.. left in; a normalised
        // path would fail here.
        Assert.Contains("lFilePath: file:///" + data + "/bundles/android/../../configfiles/solvanes.config", log, StringComparison.Ordinal);
        Assert.Contains("lConfigFile: <?xml", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Can't find MainLayer", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "bundles", "solvanes.dat")));
        Assert.True(File.Exists(shot));
    }

    [WindowFact]
    public void The_start_up_profiles_are_written_once_the_first_screen_shows_not_at_the_exit()
    {
        var data = Path.Combine(_folder, "data");
        var script = Path.Combine(_folder, "stay.script");
        // The 600 seconds of waiting outlast the two-minute limit of the polling below, so files
        // that appear in that time cannot come from the exit.
        File.WriteAllText(script, "waitfor Root/MainCanvas/MainLayer timeout=90\nwait 600\nquit\n");
        var jit = Path.Combine(data, "startup.jitprofile");
        var fonts = Path.Combine(data, "startup.fonts");

        // The app is still running (and is killed, never exits) while the files appear. Compiled to native code,
        // it has no JIT and writes no JIT profile.
        var native = AppProcess.IsNative;
        using (var app = AppProcess.Start("--script", script, "--data-dir", data))
        {
            var limit = Stopwatch.StartNew();
            // Polling stops when the files are there, when the app has ended or after two minutes.
            // A timeout is not reported here: the reads after the block then fail on the missing
            // file.
            while (!((native || File.Exists(jit)) && File.Exists(fonts)) && !app.HasExited && limit.Elapsed < TimeSpan.FromMinutes(2))
            {
                Thread.Sleep(50);
            }

            // Must be checked before the using block ends, because leaving it kills the app.
            Assert.False(app.HasExited, app.Output());
        }

        if (native)
        {
            Assert.False(File.Exists(jit));
        }
        else
        {
            Assert.True(new FileInfo(jit).Length > 0);
        }

        Assert.Contains("DejaVuSans", File.ReadAllText(fonts), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "the display :987 cannot be reached")]
    public void Without_a_display_the_app_says_so_and_ends_with_one_instead_of_crashing(string display, string message)
    {
        // WAYLAND_DISPLAY is emptied too, so that a Wayland session on the machine cannot stand in
        // for the missing X display.
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" };

        // The default visit, the gallery scene and the classic mode are three ways to start, and
        // each must report the missing display by itself.
        foreach (var args in new[] { new[] { "--frames", "5" }, ["--scene", "gallery", "--frames", "5"], ["--classic", "--frames", "5"] })
        {
            var (code, output) = AppProcess.Run(environment, TimeSpan.FromMinutes(2), [.. args, "--data-dir", Path.Combine(_folder, "data")]);

            Assert.True(code == 1, $"{string.Join(' ', args)}: exit code {code}:\n{output}");
            Assert.Contains(message, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_bad_option_is_refused_with_a_non_zero_exit_code()
    {
        // The value climbs out of a folder with its ../.. parts, so the message about a plain name
        // is the expected refusal, not merely a failed load.
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), "--visit", "../../etc", "--data-dir", Path.Combine(_folder, "data"));

        Assert.NotEqual(0, code);
        Assert.Contains("must be a plain name", output, StringComparison.Ordinal);
    }
}
