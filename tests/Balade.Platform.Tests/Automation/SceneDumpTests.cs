/*
 * Checks the JSON that SceneDump.ToJson makes of a scene, and how AutomationSession ends a run
 * with a dump, a screenshot or a script. The dump tests build objects and parse the returned text.
 * The session tests follow a fixed order: Start before the host runs, then Host.Run, then Complete
 * for the exit code. Scripts and dumps go to a temporary folder of the test's own.
 */
using System.Text.Json;
using Balade.Platform.Automation;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Automation;

public sealed class SceneDumpTests : IDisposable
{
    private readonly AutomationHarness _h = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share this folder,
    /// and Dispose removes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-dump-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Dump_writes_every_object_with_path_activity_components_text_and_rect()
    {
        var root = new SceneObject(_h.Engine, "Root");
        var canvas = new SceneObject(_h.Engine, "MainCanvas", root);
        var label = new SceneObject(_h.Engine, "Titre", canvas);
        label.AddComponent<Marker>();
        // Inactive itself, while its child is created active: the child must still be reported as
        // inactive, because the dump gives the state that results from the parents.
        var hidden = new SceneObject(_h.Engine, "Cachée", canvas, activeSelf: false);
        _ = new SceneObject(_h.Engine, "Enfant", hidden);
        _ = new SceneObject(_h.Engine, "Autre");
        _h.Rects.ByObject[label] = new Rect(10.5f, 20, 300, 40.25f);
        _h.Texts.ByObject[label] = "Bienvenue à la Vallée « Ça »";
        // Two frames are run so that the dump's frame number can be told from a fresh engine's.
        _h.Host.RunFrames(2);

        using var doc = JsonDocument.Parse(SceneDump.ToJson(_h.Engine));
        var top = doc.RootElement;

        Assert.Equal(2, top.GetProperty("frame").GetInt64());
        Assert.Equal("bottom-left", top.GetProperty("rectOrigin").GetString());
        Assert.Equal([1280, 720], top.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
        var roots = top.GetProperty("roots").EnumerateArray().ToArray();
        // Roots keep their order of creation; sorting by name would put "Autre" first.
        Assert.Equal(["Root", "Autre"], roots.Select(r => r.GetProperty("name").GetString()));

        var titre = roots[0].GetProperty("children")[0].GetProperty("children")[0];
        Assert.Equal("Titre", titre.GetProperty("name").GetString());
        Assert.Equal("Root/MainCanvas/Titre", titre.GetProperty("path").GetString());
        Assert.True(titre.GetProperty("active").GetBoolean());
        // Transform is listed first although the test added just Marker.
        Assert.Equal(["Transform", "Marker"], titre.GetProperty("components").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Bienvenue à la Vallée « Ça »", titre.GetProperty("text").GetString());
        Assert.Equal([10.5, 20, 300, 40.25], titre.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()));

        var cachee = roots[0].GetProperty("children")[0].GetProperty("children")[1];
        var enfant = cachee.GetProperty("children")[0];
        Assert.False(cachee.GetProperty("active").GetBoolean());
        Assert.Equal("Root/MainCanvas/Cachée/Enfant", enfant.GetProperty("path").GetString());
        Assert.False(enfant.GetProperty("active").GetBoolean());
        // Missing text and rectangle are written as explicit nulls; if they were left out,
        // GetProperty would throw.
        Assert.Equal(JsonValueKind.Null, enfant.GetProperty("text").ValueKind);
        Assert.Equal(JsonValueKind.Null, enfant.GetProperty("rect").ValueKind);
        Assert.Empty(enfant.GetProperty("children").EnumerateArray());
    }

    [Fact]
    public void Dump_gives_the_frame_times_the_host_measured_and_null_where_it_measures_none()
    {
        // Has to come before the FrameTimes service is set below, since this dump must show that
        // nothing was measured.
        using (var without = JsonDocument.Parse(SceneDump.ToJson(_h.Engine)))
        {
            Assert.Equal(JsonValueKind.Null, without.RootElement.GetProperty("frameTime").ValueKind);
        }

        var times = new Diagnostics.FrameTimes();
        // One slow frame among three separates the figures: the median is 7.5, while the mean is
        // 54.75 / 3 = 18.25. The slow frame comes last, so last and max are both 41.
        foreach (var ms in new[] { 6.25, 7.5, 41.0 })
        {
            times.Add(ms);
        }

        _h.Engine.Services.Set(times);
        using var doc = JsonDocument.Parse(SceneDump.ToJson(_h.Engine));
        var frameTime = doc.RootElement.GetProperty("frameTime");

        Assert.Equal(41.0, frameTime.GetProperty("last").GetDouble());
        Assert.Equal(7.5, frameTime.GetProperty("median").GetDouble());
        Assert.Equal(18.25, frameTime.GetProperty("mean").GetDouble());
        Assert.Equal(41.0, frameTime.GetProperty("max").GetDouble());
        Assert.Equal(3, frameTime.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Session_runs_the_frames_then_writes_the_dump_of_the_last_frame_and_quits()
    {
        // The "sub" folder does not exist yet, so the session has to create it before writing.
        var dump = Path.Combine(_folder, "sub", "scene.json");
        _ = new SceneObject(_h.Engine, "Root");
        // Five frames is well below the harness's own limit of 1000, so it is the session that
        // stops the host.
        var session = AutomationSession.Start(_h.Engine, new AutomationOptions { Frames = 5, DumpPath = dump });

        _h.Host.Run();

        Assert.Equal(0, session.Complete());
        Assert.Equal(5, _h.Host.FramesRun);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(5, doc.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal("Root", doc.RootElement.GetProperty("roots")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void Session_screenshot_in_the_headless_host_is_an_error_and_a_non_zero_code()
    {
        var session = AutomationSession.Start(_h.Engine, new AutomationOptions { Frames = 2, ScreenshotPath = Path.Combine(_folder, "s.png") });

        _h.Host.Run();

        // A failed capture shows in the exit code and the log but does not change the run, which
        // still lasts its 2 frames.
        Assert.Equal(ScriptRunner.StepFailedExitCode, session.Complete());
        Assert.Contains(_h.Log.Errors, e => e.StartsWith("AutomationSession.LastFrame: there is no screen to capture", StringComparison.Ordinal));
        Assert.Equal(2, _h.Host.FramesRun);
    }

    [Fact]
    public void Session_with_an_unreadable_script_quits_at_once_with_the_script_error_code()
    {
        var script = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(script, "wait 1\nclick\n");

        var session = AutomationSession.Start(_h.Engine, new AutomationOptions { ScriptPath = script });
        // Start has already asked to quit, so this returns without running a frame.
        _h.Host.Run();

        Assert.Equal(AutomationSession.ScriptErrorExitCode, session.Complete());
        Assert.Contains("AutomationSession.Start: bad.txt line 2: expected click <object path>", _h.Log.Errors);
        Assert.Equal(0, _h.Host.FramesRun);
    }

    [Fact]
    public void Session_dump_is_written_in_the_frame_a_script_quits()
    {
        var script = Path.Combine(_folder, "ok.txt");
        var dump = Path.Combine(_folder, "end.json");
        // The wait is over after two frames of 0.1 s, and quit runs in that same frame: a dump
        // written one frame later would show 0.3.
        File.WriteAllText(script, "wait 0.2\nquit\n");

        var session = AutomationSession.Start(_h.Engine, new AutomationOptions { ScriptPath = script, DumpPath = dump });
        _h.Host.Run();

        Assert.Equal(0, session.Complete());
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(0.2, doc.RootElement.GetProperty("time").GetDouble(), 1e-9);
    }

    [Fact]
    public void Session_frame_limit_cutting_a_script_short_is_a_failure()
    {
        var script = Path.Combine(_folder, "long.txt");
        File.WriteAllText(script, "wait 0.1\nwait 5\n");

        var session = AutomationSession.Start(_h.Engine, new AutomationOptions { ScriptPath = script, Frames = 4 });
        _h.Host.Run();

        Assert.Equal(ScriptRunner.StepFailedExitCode, session.Complete());
        Assert.Contains("AutomationSession.LastFrame: the frame limit (4) ended the run at line 2 'wait 5'.", _h.Log.Errors);
    }

    /// <summary>
    /// Gives the dump a component whose type name the test can look for.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
