using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Hosting;

/// <summary>How a headless host runs its frames.</summary>
public sealed record HeadlessHostOptions
{
    /// <summary>Seconds between frames. With a manual clock the host moves it by exactly this; with the system clock the host waits for it (0: flat out).</summary>
    public double FixedStep { get; init; } = 1.0 / 60.0;

    /// <summary>Run this many frames, then quit; null runs until the engine quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>The pretend screen, in pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}

/// <summary>
/// Runs an engine with no window and no native library: the same frame loop, input state, layout and
/// silent sound as the window, for tests and servers. It puts <see cref="InputState"/>, <see cref="Display"/>,
/// a <see cref="HeadlessTextMeasurer"/>, a <see cref="SilentAudioDevice"/> and a <see cref="WindowResize"/>
/// that sets the display's size in the engine's services
/// (keeping any already there). There is no screen, so there is no <see cref="IScreenCapture"/>.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HeadlessHostOptions _options;
    private readonly ManualClock? _manualClock;

    public HeadlessHost(Engine engine, HeadlessHostOptions? options = null)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _options = options ?? new HeadlessHostOptions();
        if (!double.IsFinite(_options.FixedStep) || _options.FixedStep < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), _options.FixedStep, "the step must be a number of seconds, 0 or more");
        }

        _manualClock = engine.Clock as ManualClock;
        Input = engine.Services.Get<InputState>() ?? new InputState();
        Display = engine.Services.Get<Display>() ?? new Display();
        Display.Width = _options.Width;
        Display.Height = _options.Height;
        engine.Services.Set(Input);
        engine.Services.Set(Display);
        if (engine.Services.Get<ITextMeasurer>() is null)
        {
            engine.Services.Set<ITextMeasurer>(new HeadlessTextMeasurer());
        }

        // No window: a new size is the display's at once.
        if (engine.Services.Get<WindowResize>() is null)
        {
            var display = Display;
            engine.Services.Set(new WindowResize((w, h) => (display.Width, display.Height) = (w, h)));
        }

        if (engine.Services.Get<IAudioDevice>() is null)
        {
            engine.Services.Set<IAudioDevice>(new SilentAudioDevice(engine));
        }
    }

    public Engine Engine { get; }

    public InputState Input { get; }

    public Display Display { get; }

    public int FramesRun { get; private set; }

    /// <summary>A host on a new engine whose clock moves by exactly <paramref name="step"/> each frame.</summary>
    public static HeadlessHost WithManualClock(double step = 1.0 / 60.0, Logger? log = null, int? frameLimit = null) =>
        new(new Engine(new ManualClock(), log), new HeadlessHostOptions { FixedStep = step, FrameLimit = frameLimit });

    /// <summary>A host on a new engine that follows the real time, one frame every <paramref name="step"/> seconds at most.</summary>
    public static HeadlessHost WithSystemClock(double step = 1.0 / 60.0, Logger? log = null, int? frameLimit = null) =>
        new(new Engine(new SystemClock(), log), new HeadlessHostOptions { FixedStep = step, FrameLimit = frameLimit });

    /// <summary>Runs frames until the engine quits or the frame limit is reached; returns the engine's exit code.</summary>
    public int Run()
    {
        while (RunFrame())
        {
        }

        return Engine.ExitCode;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames (fewer if the engine quits); returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        var ran = 0;
        while (ran < frames && RunFrame())
        {
            ran++;
        }

        return ran;
    }

    /// <summary>True once the engine has quit or the frame limit is reached.</summary>
    public bool IsFinished => Engine.QuitRequested || (_options.FrameLimit is { } limit && FramesRun >= limit);

    /// <summary>Runs one frame unless the host is finished; true when a frame ran.</summary>
    public bool RunFrame()
    {
        if (IsFinished)
        {
            return false;
        }

        if (FramesRun > 0)
        {
            AdvanceTime();
        }

        Engine.Tick();

        // Between frames, so that what a test writes into the input before a frame counts for that frame.
        Input.BeginFrame();
        FramesRun++;
        if (_options.FrameLimit is { } l && FramesRun >= l && !Engine.QuitRequested)
        {
            Engine.Quit(Engine.ExitCode);
        }

        return true;
    }

    private void AdvanceTime()
    {
        if (_manualClock is not null)
        {
            _manualClock.Advance(_options.FixedStep);
            return;
        }

        if (_options.FixedStep <= 0)
        {
            return;
        }

        // Pace to the step from the last frame's start, as a vsynced window would.
        var wait = Engine.Time.Time + _options.FixedStep - Engine.Time.RealtimeSinceStartup;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
