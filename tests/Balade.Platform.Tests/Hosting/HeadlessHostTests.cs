/*
 * Checks the frame loop of HeadlessHost: how its clock moves, what ends a run, which services it
 * puts on the engine and when input turns into the previous state. Probes registered in the input
 * phase note values frame by frame while RunFrames or Run drives the engine. Probes, services and
 * components have to be in place before the frames they are meant to affect.
 */
using Balade.Platform.Audio;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Manual_clock_moves_by_the_fixed_step_between_frames()
    {
        var host = HeadlessHost.WithManualClock(step: 0.25);
        var times = new List<double>();
        host.Engine.Systems.Add(FramePhase.Input, "probe", () => times.Add(host.Engine.Time.Time));

        // The clock moves between frames, not before the first, so four frames of 0.25 s read 0 to
        // 0.75 and never 1.
        Assert.Equal(4, host.RunFrames(4));

        Assert.Equal([0, 0.25, 0.5, 0.75], times);
        Assert.Equal(4, host.Engine.Time.FrameCount);
        Assert.Equal(0.25f, host.Engine.Time.DeltaTime);
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_with_the_engine_exit_code()
    {
        var host = HeadlessHost.WithManualClock(frameLimit: 7);

        var code = host.Run();

        Assert.Equal(0, code);
        Assert.Equal(7, host.FramesRun);
        Assert.True(host.IsFinished);
        // A finished host refuses another frame, and the engine's frame count below stays where it
        // was.
        Assert.False(host.RunFrame());
        Assert.Equal(7, host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Run_ends_in_the_frame_the_engine_quits()
    {
        var host = HeadlessHost.WithManualClock();
        // Frames count from 1, so quitting at count 3 means three frames run; Run hands back the
        // code 5 given to Quit.
        new SceneObject(host.Engine, "Quitter").AddComponent<QuitAtFrame>().Frame = 3;

        Assert.Equal(5, host.Run());
        Assert.Equal(3, host.FramesRun);
    }

    [Fact]
    public void Host_sets_input_display_text_measurer_and_a_silent_device_keeping_those_already_set()
    {
        var engine = new Engine(new ManualClock());
        var input = new InputState();
        // Set before the host is built, which must then keep this instance instead of putting its
        // own in its place.
        engine.Services.Set(input);

        var host = new HeadlessHost(engine, new HeadlessHostOptions { Width = 800, Height = 600 });

        Assert.Same(input, engine.Services.Get<InputState>());
        Assert.Same(host.Display, engine.Services.Get<Display>());
        Assert.Equal((800, 600), (host.Display.Width, host.Display.Height));
        Assert.IsType<HeadlessTextMeasurer>(engine.Services.Get<ITextMeasurer>());
        Assert.IsType<SilentAudioDevice>(engine.Services.Get<IAudioDevice>());
        // The headless host offers no screen capture, and the script runner's screenshot step
        // fails on that account.
        Assert.Null(engine.Services.Get<IScreenCapture>());
    }

    [Fact]
    public void Input_of_a_frame_becomes_the_previous_state_in_the_next_frame()
    {
        var host = HeadlessHost.WithManualClock();
        var downs = new List<bool>();
        host.Engine.Systems.Add(FramePhase.Input, "probe", () => downs.Add(host.Input.GetKeyDown(Key.Space)));
        // Pressed once and not released: the key stays down for all three frames, but only the
        // first may report it as newly pressed.
        host.Input.SetKey(Key.Space, true);

        host.RunFrames(3);

        Assert.Equal([true, false, false], downs);
    }

    [Fact]
    public void System_clock_runs_frames_without_a_manual_clock()
    {
        // No script or component quits here, so the frame limit is what ends the run.
        var host = HeadlessHost.WithSystemClock(step: 0, frameLimit: 3);

        Assert.Equal(0, host.Run());
        Assert.Equal(3, host.FramesRun);
        Assert.IsType<SystemClock>(host.Engine.Clock);
    }

    /// <summary>
    /// Ends the run from inside a frame, with an exit code that differs from the normal 0.
    /// </summary>
    private sealed class QuitAtFrame : Behaviour
    {
        public int Frame { get; set; }

        protected internal override void Update()
        {
            if (Engine.Time.FrameCount == Frame)
            {
                Engine.Quit(5);
            }
        }
    }
}
