/*
 * Plays small text scripts through a ScriptRunner on a headless engine and checks the engine time,
 * exit code and failure text they end with. A test first puts its scene objects, services and
 * frame systems on the harness's engine, because _h.Run plays the script to its end before it
 * returns and the asserts see the final state. HideAt and ActivateAt change the scene at a set
 * engine time, and FakeCapture answers capture requests one frame later. A scene dump in the
 * middle of a script keeps a moment that is over by the time the asserts run, and ReadTime gets
 * its clock back. Engine time is a sum of 0.1 s frames, so comparisons leave room for rounding or
 * for one more frame.
 */
using System.Globalization;
using Balade.Platform.Automation;
using Balade.Platform.Hosting;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Automation;

public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no engine, log or folder is
    /// shared between tests.
    /// </summary>
    private readonly AutomationHarness _h = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-script-").FullName;

    /// <summary>
    /// Recursive, because tests leave dumps and walks in the folder and deleting a non-empty
    /// directory would throw otherwise.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Waitfor_timeout_fails_the_script_with_a_non_zero_code_naming_the_line()
    {
        var runner = _h.Run("# waits for a panel that never shows\nwaitfor Root/Panneau timeout=0.5\ndump never.json");

        Assert.Equal(ScriptRunner.StepFailedExitCode, _h.Engine.ExitCode);
        Assert.Equal("test.txt line 2 'waitfor Root/Panneau timeout=0.5': 'Root/Panneau' was not active after 0.5 s", runner.Failure);
        Assert.Contains($"ScriptRunner.RunStep: {runner.Failure}", _h.Log.Errors);

        // Started in the first frame (t = 0), given up in the frame at 0.5 s.
        Assert.Equal(0.5, _h.Engine.Time.Time, 1e-9);
        // The dump step comes after the failed one, so a file here would mean that the script went
        // on after its failure.
        Assert.False(File.Exists("never.json"));
    }

    [Fact]
    public void Waitfor_goes_on_as_soon_as_the_object_is_active_and_uses_the_default_timeout()
    {
        var root = new SceneObject(_h.Engine, "Root");
        var panel = new SceneObject(_h.Engine, "Panneau", root, activeSelf: false);
        // The switch sits on the root, which is active from the start, and not on the panel it
        // turns on.
        root.AddComponent<ActivateAt>().Setup(panel, 0.7);
        var dump = Path.Combine(_folder, "scene.json");

        // The step gives no timeout of its own, so the option's 1 s applies; the panel appears at
        // 0.7 s, inside that limit.
        var runner = _h.Run($"waitfor Root/Panneau\ndump {dump}", new() { WaitForTimeout = 1 });

        Assert.Null(runner.Failure);
        Assert.True(runner.IsFinished);
        Assert.Equal(0, _h.Engine.ExitCode);
        // Still 0.7 at the end: the wait, the dump and the quit all finish in the frame that first
        // sees the panel active.
        Assert.Equal(0.7, _h.Engine.Time.Time, 1e-9);
        Assert.True(File.Exists(dump));
    }

    [Fact]
    public void Wait_takes_the_given_engine_time_and_the_end_of_the_script_quits_with_zero()
    {
        // The second wait asks for no time, so the clock must still read 0.3 when the script ends.
        _h.Run("wait 0.3\nwait 0");

        Assert.Equal(0.3, _h.Engine.Time.Time, 1e-9);
        Assert.Equal(0, _h.Engine.ExitCode);
        Assert.True(_h.Engine.QuitRequested);
    }

    [Fact]
    public void Hold_keeps_the_key_down_for_its_engine_time_and_releases_it()
    {
        _h.RecordInput();
        var held = new List<double>();
        // Samples the key once a frame, so the number of entries is the number of frames in which
        // it was down.
        _h.Engine.Systems.Add(FramePhase.Input, "held", () =>
        {
            if (_h.Host.Input.GetKey(Input.Key.Left))
            {
                held.Add(_h.Engine.Time.Time);
            }
        });

        // The wait after the hold adds frames in which a key that was not released would go on
        // filling the list.
        var runner = _h.Run("hold Left 0.5\nwait 0.3");

        Assert.Null(runner.Failure);
        // 0.5 s at 0.1 s a frame is five frames; the press and the release must each show up in a
        // single recorded frame.
        Assert.Equal(5, held.Count);
        Assert.Single(_h.Frames, f => f.KeysDown.Contains(Input.Key.Left));
        Assert.Single(_h.Frames, f => f.KeysUp.Contains(Input.Key.Left));
    }

    [Fact]
    public void Wheel_spreads_two_fingers_over_the_windows_centre_by_forty_pixels_a_step()
    {
        _h.RecordInput();
        var runner = _h.Run("wheel 2\nwheel -1");

        Assert.Null(runner.Failure);
        var pinches = _h.Frames.Where(f => f.Touches.Length == 2).ToList();
        // One Began for each of the two wheel steps: the second is a new pinch that starts again
        // from the start distance, not a continuation of the first.
        Assert.Equal(2, pinches.Count(f => f.Touches[1].Phase == Input.TouchPhase.Began));
        // Holds the finger distances of both pinches in frame order. The first widens by 2 × 40 =
        // 80 pixels, the second narrows by 40, so the last entry is the start distance less 40.
        var spreads = pinches.Select(f => f.Touches[1].Position.X - f.Touches[0].Position.X).ToList();
        Assert.Equal(InputInjector.PinchStartDistance, spreads[0]);
        Assert.Contains(InputInjector.PinchStartDistance + 80f, spreads);
        Assert.Equal(InputInjector.PinchStartDistance - 40f, spreads[^1]);
        var centre = (pinches[0].Touches[0].Position + pinches[0].Touches[1].Position) / 2;
        Assert.Equal(new System.Numerics.Vector2(_h.Host.Display.Width / 2f, _h.Host.Display.Height / 2f), centre);
    }

    [Fact]
    public void Quit_ends_the_run_with_its_code_and_later_steps_do_not_run()
    {
        // The second step could only fail, with no such object and no time to wait, so a null
        // Failure shows that it was not reached.
        var runner = _h.Run("quit 3\nwaitfor Nothing timeout=0");

        Assert.Equal(3, _h.Engine.ExitCode);
        Assert.Null(runner.Failure);
        Assert.Equal(1, _h.Host.FramesRun);
    }

    [Theory]
    [InlineData("click Root/Absent", "no active object at 'Root/Absent'")]
    [InlineData("click Root/Hors", "'Root/Hors' is not on screen")]
    [InlineData("drag Root/Absent 1 1", "no active object at 'Root/Absent'")]
    public void Clicking_what_is_not_there_fails_the_step(string step, string reason)
    {
        // "Hors" is active but has no component that places it on the screen, while "Absent" is
        // never created; the two cases must give different reasons.
        _ = new SceneObject(_h.Engine, "Hors", new SceneObject(_h.Engine, "Root"));

        var runner = _h.Run("wait 0.1\n" + step);

        Assert.Equal(1, _h.Engine.ExitCode);
        Assert.StartsWith($"test.txt line 2 '{step}': {reason}", runner.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Resize_sets_the_headless_display_and_the_next_step_sees_a_frame_laid_out_at_that_size()
    {
        var dump = Path.Combine(_folder, "portrait.json");

        // The dump stands between two different sizes: the file must show the first and the
        // display, once the run is over, the second.
        var runner = _h.Run($"resize 720 1280\ndump {dump}\nresize 1920 1080");

        Assert.Null(runner.Failure);
        Assert.Equal((1920, 1080), (_h.Host.Display.Width, _h.Host.Display.Height));
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal([720, 1280], json.RootElement.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void Resize_fails_when_the_host_cannot_resize_or_the_size_never_comes()
    {
        // Replaces the resize service with one that accepts the request and does nothing, so the
        // display stays at 1280×720 until the step gives up.
        _h.Engine.Services.Set(new WindowResize((_, _) => { }));

        var runner = _h.Run("resize 640 480");

        Assert.Equal(ScriptRunner.StepFailedExitCode, _h.Engine.ExitCode);
        Assert.Equal("test.txt line 1 'resize 640 480': the window is 1280×720 after 5 s, not 640×480", runner.Failure);
    }

    [Fact]
    public void Screenshot_in_the_headless_host_fails_clearly()
    {
        var runner = _h.Run("screenshot shot.png");

        Assert.Equal(1, _h.Engine.ExitCode);
        Assert.Contains("no screen to capture in this host (headless)", runner.Failure, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Screenshot_waits_for_the_capture_and_reports_its_failure(bool succeed, int exitCode)
    {
        // No picture is passed, so no file gets written: the step has to go by the outcome of the
        // capture operation.
        var capture = new FakeCapture(_h.Engine, succeed);
        _h.Engine.Services.Set<IScreenCapture>(capture);

        var runner = _h.Run("screenshot a.png\nscreenshot b.png");

        Assert.Equal(exitCode, _h.Engine.ExitCode);
        // On failure the second path is missing, because the script stops before it asks for that
        // capture.
        Assert.Equal(succeed ? ["a.png", "b.png"] : ["a.png"], capture.Paths);
        if (!succeed)
        {
            Assert.Equal("test.txt line 1 'screenshot a.png': the screenshot 'a.png' failed: disk full", runner.Failure);
        }
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_the_step()
    {
        // An ordinary file stands where the dump needs a directory, so the write fails whatever
        // rights the test runs with.
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "x");

        var runner = _h.Run($"dump {blocker}/scene.json");

        Assert.Equal(1, _h.Engine.ExitCode);
        Assert.Contains("the scene could not be written", runner.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Waittext_goes_on_once_an_active_label_shows_the_text_and_fails_naming_it_otherwise()
    {
        var root = new SceneObject(_h.Engine, "Root");
        var hidden = new SceneObject(_h.Engine, "Cachée", root, activeSelf: false);
        var line = new SceneObject(_h.Engine, "Ligne", new SceneObject(_h.Engine, "Dialogue", root));
        // The hidden label has the wanted words from the first frame; a search that took inactive
        // labels into account would end the wait at 0 s instead of 0.5 s.
        _h.Texts.ByObject[hidden] = "Marc : Bonjour Léa, bienvenue";
        _h.Texts.ByObject[line] = "Léa : Bonjour !";
        _h.Engine.Systems.Add(FramePhase.Input, "voice", () =>
        {
            if (_h.Engine.Time.Time >= 0.5 - 1e-9)
            {
                _h.Texts.ByObject[line] = "Marc : Bonjour Léa, bienvenue";
            }
        });

        // The wanted text has spaces and a comma and is only part of the label, which also names
        // the speaker, so the step must keep its words together and match inside the label.
        var runner = _h.Run("waittext Bonjour Léa, bienvenue timeout=2\nwaittext Au revoir timeout=0.3\ndump never.json");

        // The inactive label already read the line at the start; only the shown line counts, at 0.5 s; the
        // second step then waits its 0.3 s.
        Assert.Equal(1, _h.Engine.ExitCode);
        Assert.Equal("test.txt line 2 'waittext Au revoir timeout=0.3': no active label showed 'Au revoir' within 0.3 s", runner.Failure);
        // 0.5 s for the first wait and 0.3 s for the second make 0.8 s; the upper bound allows one
        // more frame of 0.1 s.
        Assert.InRange(_h.Engine.Time.Time, 0.79, 0.91);
    }

    [Fact]
    public void Waituntil_reads_the_engines_clock_and_fails_once_it_is_past()
    {
        // At the third step the clock has already passed 0.5 s, so that step must fail at once
        // instead of going on as if it had waited.
        var runner = _h.Run("wait 0.2\nwaituntil 1\nwaituntil 0.5\ndump never.json");

        Assert.Equal(1, _h.Engine.ExitCode);
        // Ten frames of 0.1 s add up to a hair under 1: the clock reads 1 at the tenth or the eleventh frame.
        Assert.Matches(@"^test\.txt line 3 'waituntil 0\.5': the clock already reads 1\.[01] s, past 0\.5 s: the steps before took too long$", runner.Failure);
        Assert.InRange(_h.Engine.Time.Time, 0.99, 1.11);
    }

    [Fact]
    public void Settle_waits_until_the_captures_stop_changing()
    {
        // The screen changes every frame for its first second (a fade), then stays.
        var capture = new FakeCapture(_h.Engine, succeed: true, t => [(byte)Math.Min(10, Math.Round(t * 10))]);
        _h.Engine.Services.Set<IScreenCapture>(capture);

        var runner = _h.Run("settle timeout=5");

        Assert.Null(runner.Failure);
        Assert.Equal(0, _h.Engine.ExitCode);
        // The picture is final at 1 s, but settling takes further equal captures to prove it, so
        // the step must end clearly later than that.
        Assert.InRange(_h.Engine.Time.Time, 1.5, 2.5);
    }

    [Fact]
    public void Settle_on_a_screen_that_keeps_changing_fails_after_its_timeout()
    {
        // The eight bytes of the clock's value differ in each frame, so no two captures are equal.
        var capture = new FakeCapture(_h.Engine, succeed: true, t => BitConverter.GetBytes(t));
        _h.Engine.Services.Set<IScreenCapture>(capture);

        var runner = _h.Run("settle timeout=1\ndump never.json");

        Assert.Equal(1, _h.Engine.ExitCode);
        Assert.StartsWith("test.txt line 1 'settle timeout=1': the screen was still changing after 1 s", runner.Failure, StringComparison.Ordinal);
        // One second holds about ten frames, so the range asks for repeated captures without
        // fixing how far apart they are.
        Assert.InRange(capture.Paths.Count, 3, 10);
    }

    [Fact]
    public void Waitgone_goes_on_once_the_cover_is_hidden_and_fails_when_it_stays()
    {
        var root = new SceneObject(_h.Engine, "Root");
        var cover = new SceneObject(_h.Engine, "Chargement", root);
        root.AddComponent<HideAt>().Setup(cover, 0.4);
        var stays = new SceneObject(_h.Engine, "Bandeau", root);

        // The dump between the two waits records when the first one ended; the engine's clock has
        // moved on by the time the asserts run.
        var runner = _h.Run("waitgone Root/Chargement timeout=2\ndump " + Path.Combine(_folder, "after.json") + "\nwaitgone Root/Bandeau timeout=0.5");

        // The second wait starts in the frame that saw the cover hidden and gives up half a second later (the
        // frame at which the summed 0.1 s steps reach it).
        var hiddenAt = ReadTime(Path.Combine(_folder, "after.json"));
        Assert.InRange(hiddenAt, 0.4 - 1e-9, 0.5 + 1e-9);
        Assert.InRange(_h.Engine.Time.Time, hiddenAt + 0.5 - 1e-9, hiddenAt + 0.6 + 1e-9);
        Assert.False(cover.ActiveSelf);
        Assert.True(stays.ActiveSelf);
        Assert.Equal("test.txt line 3 'waitgone Root/Bandeau timeout=0.5': 'Root/Bandeau' was still active after 0.5 s", runner.Failure);
    }

    [Fact]
    public void Waitnear_follows_a_replayed_walk_until_it_reaches_the_point()
    {
        // A walk of one point a second, 40 m apart, towards the post; the post is the fourth point.
        var post = (Lat: 43.9853984, Lon: 3.1928287);
        var walk = Path.Combine(_folder, "walk.gpx");
        var points = Enumerable.Range(0, 5).Select(i =>
        {
            // The distance shrinks by 40 m a point: 120, 80, 40, then 0 for i = 3, which is the
            // post itself, and −40 for the point beyond it.
            var (lat, lon) = GeoMath.Offset(post.Lat, post.Lon, 0, (3 - i) * 40.0);
            // The invariant culture keeps the decimal points that GPX requires. The seconds have
            // room for one digit, so i must stay below 10.
            return string.Create(CultureInfo.InvariantCulture, $"<trkpt lat=\"{lat:0.0000000}\" lon=\"{lon:0.0000000}\"><time>2026-06-14T09:00:0{i}Z</time></trkpt>");
        });
        File.WriteAllText(walk, $"<gpx version=\"1.1\" creator=\"test\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk><trkseg>{string.Concat(points)}</trkseg></trk></gpx>");
        using var service = new LocationService(new GpxReplaySource(walk, 1, _h.Engine.Log), _h.Engine.Log);
        // Attached and started before the script runs, so the walk and the script both count from
        // engine time 0.
        service.Attach(_h.Engine);
        service.Start(1, 0);
        var at = new List<double>();
        var dump = Path.Combine(_folder, "at-post.json");

        // Formatted with the invariant culture, because a decimal comma would break up the
        // "lat,lon" pair. The last step names a point far from the walk, so that its failure
        // message can be checked.
        var runner = _h.Run(string.Create(CultureInfo.InvariantCulture, $"waitnear {post.Lat},{post.Lon} 5 timeout=10\ndump {dump}\nwaitnear 44.5,3.5 100 timeout=1"));

        // The fourth point comes 3 s into the walk: not before, since the third one is 40 m short.
        Assert.Equal(3, ReadTime(dump), 1e-6);
        Assert.StartsWith("test.txt line 3 'waitnear 44.5,3.5 100 timeout=1': not within 100 m of 44.5,3.5 after 1 s: the last fix is ", runner.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Waitnear_without_a_location_service_says_so_when_it_gives_up()
    {
        // A missing service is no immediate failure: the step waits out its 0.3 s and then gives
        // the reason.
        var runner = _h.Run("waitnear 43.98,3.19 20 timeout=0.3");

        Assert.Equal(ScriptRunner.StepFailedExitCode, _h.Engine.ExitCode);
        Assert.Equal("test.txt line 1 'waitnear 43.98,3.19 20 timeout=0.3': not within 20 m of 43.98,3.19 after 0.3 s: there is no location service", runner.Failure);
    }

    /// <summary>
    /// Reads the engine time that the dump step wrote into its file, which is the time at which the
    /// step before it let the script go on.
    /// </summary>
    private static double ReadTime(string dump)
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        return json.RootElement.GetProperty("time").GetDouble();
    }

    /// <summary>
    /// Hides its target in the first frame at or after the given time and repeats the call in later
    /// frames. Until Setup is called the target is null and Update changes nothing.
    /// </summary>
    private sealed class HideAt : Behaviour
    {
        private SceneObject? _target;
        private double _at;

        public void Setup(SceneObject target, double at) => (_target, _at) = (target, at);

        protected internal override void Update()
        {
            // The small margin matters because ten steps of 0.1 add up to 0.9999999999999999:
            // without it the change could come one frame late.
            if (Engine.Time.Time >= _at - 1e-9)
            {
                _target?.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The counterpart of HideAt, with the same margin: it turns its target on once the time is
    /// reached.
    /// </summary>
    private sealed class ActivateAt : Behaviour
    {
        private SceneObject? _target;
        private double _at;

        public void Setup(SceneObject target, double at) => (_target, _at) = (target, at);

        protected internal override void Update()
        {
            if (Engine.Time.Time >= _at - 1e-9)
            {
                _target?.SetActive(true);
            }
        }
    }

    /// <summary>Completes captures at the start of the next frame, as a window does after drawing.</summary>
    private sealed class FakeCapture : IScreenCapture
    {
        /// <summary>
        /// Captures asked for since the last input phase; the system registered in the constructor
        /// finishes them together.
        /// </summary>
        private readonly List<ScreenCaptureOperation> _pending = [];
        private readonly bool _succeed;

        /// <param name="picture">What the screen shows at an engine time; null writes no file.</param>
        public FakeCapture(Engine engine, bool succeed, Func<double, byte[]>? picture = null)
        {
            _succeed = succeed;
            // Finishing them in a frame system rather than inside Capture leaves the operation
            // pending when the step gets it, so the runner really has to wait.
            engine.Systems.Add(FramePhase.Input, "capture", () =>
            {
                foreach (var op in _pending)
                {
                    if (_succeed)
                    {
                        if (picture is not null)
                        {
                            // Written before Complete, so that whoever sees the operation finished
                            // finds the file in place.
                            File.WriteAllBytes(op.Path, picture(engine.Time.Time));
                        }

                        op.Complete();
                    }
                    else
                    {
                        op.Fail("disk full");
                    }
                }

                // Emptied after the loop, so no operation is completed or failed a second time in
                // the next frame.
                _pending.Clear();
            });
        }

        public List<string> Paths { get; } = [];

        public ScreenCaptureOperation Capture(string path)
        {
            // Noted at the request, so paths whose capture fails later are listed too.
            Paths.Add(path);
            var op = new ScreenCaptureOperation(path);
            _pending.Add(op);
            return op;
        }
    }
}
