using Balade.Platform.Hosting;
using Balade.Platform.Scene;

namespace Balade.Platform.Automation;

/// <summary>What a run is asked to do from the command line: frames, final screenshot and dump, a script.</summary>
public sealed record AutomationOptions
{
    /// <summary>Run this many frames, then quit; null runs until something else quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Write the scene tree of the last frame to this JSON file.</summary>
    public string? DumpPath { get; init; }

    /// <summary>Run this script of steps.</summary>
    public string? ScriptPath { get; init; }

    public ScriptRunnerOptions Script { get; init; } = new();

    public bool IsEmpty => Frames is null && ScreenshotPath is null && DumpPath is null && ScriptPath is null;
}

/// <summary>
/// Carries out <see cref="AutomationOptions"/> on an engine in any host. On the last frame (the frame limit,
/// or whatever frame the engine is asked to quit in) it writes the dump and asks for the screenshot at the
/// very end of the frame; the host then calls <see cref="Complete"/> after its loop, which reports a
/// screenshot that could not be written. Exit codes: 0 success; <see cref="ScriptRunner.StepFailedExitCode"/>
/// for a failed step or a failed output; <see cref="ScriptErrorExitCode"/> for a script that cannot be read.
/// </summary>
public sealed class AutomationSession : IDisposable
{
    public const int ScriptErrorExitCode = 2;

    /// <summary>Order in the after-frame phase: the last thing of the frame.</summary>
    public const int AfterFrameOrder = int.MaxValue;

    private readonly Engine _engine;
    private readonly AutomationOptions _options;
    private readonly IDisposable _system;
    private ScreenCaptureOperation? _finalCapture;
    private long _firstFrame = -1;

    private AutomationSession(Engine engine, AutomationOptions options)
    {
        _engine = engine;
        _options = options;
        _system = engine.Systems.Add(FramePhase.AfterFrame, nameof(AutomationSession), AfterFrame, AfterFrameOrder);
    }

    public ScriptRunner? Runner { get; private set; }

    /// <summary>True once the last frame's outputs were made.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Starts the automation; a script that cannot be read is logged and the engine quits with <see cref="ScriptErrorExitCode"/>.</summary>
    public static AutomationSession Start(Engine engine, AutomationOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Frames, "the number of frames must be 1 or more");
        }

        var session = new AutomationSession(engine, options);
        if (options.ScriptPath is { } path)
        {
            try
            {
                session.Runner = new ScriptRunner(engine, AutomationScript.Load(path), options.Script);
            }
            catch (AutomationScriptException ex)
            {
                engine.Log.Error($"AutomationSession.Start: {ex.Message}");
                engine.Quit(ScriptErrorExitCode);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"AutomationSession.Start: the script '{path}' cannot be read: {ex.Message}");
                engine.Quit(ScriptErrorExitCode);
            }
        }

        return session;
    }

    /// <summary>
    /// Call after the host's loop: reports a final screenshot that was not written and returns the exit
    /// code to end the program with (the engine's, or a failure's).
    /// </summary>
    public int Complete()
    {
        var code = _engine.ExitCode;
        if (_finalCapture is { } capture)
        {
            if (!capture.IsDone)
            {
                _engine.Log.Error($"AutomationSession.Complete: the screenshot '{capture.Path}' was never written (the host ended before drawing the frame).");
                return code == 0 ? ScriptRunner.StepFailedExitCode : code;
            }

            if (!capture.Succeeded)
            {
                _engine.Log.Error($"AutomationSession.Complete: the screenshot '{capture.Path}' failed: {capture.Error}");
                return code == 0 ? ScriptRunner.StepFailedExitCode : code;
            }
        }

        return code;
    }

    public void Dispose()
    {
        _system.Dispose();
        Runner?.Dispose();
    }

    private void AfterFrame()
    {
        if (IsFinished)
        {
            return;
        }

        if (_firstFrame < 0)
        {
            _firstFrame = _engine.Time.FrameCount;
        }

        var framesRun = _engine.Time.FrameCount - _firstFrame + 1;
        var lastFrame = _engine.QuitRequested || (_options.Frames is { } n && framesRun >= n);
        if (!lastFrame)
        {
            return;
        }

        IsFinished = true;
        var failed = false;
        if (Runner is { IsFinished: false } runner && !_engine.QuitRequested)
        {
            // A script cut short by the frame limit has not shown what it was written to show.
            var at = runner.CurrentStep is { } step ? $"at line {step.Line} '{step.Text}'" : "before its end";
            _engine.Log.Error($"AutomationSession.LastFrame: the frame limit ({_options.Frames}) ended the run {at}.");
            failed = true;
        }

        if (_options.DumpPath is { } dump)
        {
            try
            {
                SceneDump.Write(_engine, dump);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _engine.Log.Error($"AutomationSession.LastFrame: the scene could not be written to '{dump}': {ex.Message}");
                failed = true;
            }
        }

        if (_options.ScreenshotPath is { } shot)
        {
            var capture = _engine.Services.Get<IScreenCapture>();
            if (capture is null)
            {
                _engine.Log.Error($"AutomationSession.LastFrame: there is no screen to capture in this host (headless): '{shot}' was not written.");
                failed = true;
            }
            else
            {
                _finalCapture = capture.Capture(shot);
            }
        }

        var code = _engine.ExitCode;
        _engine.Quit(failed && code == 0 ? ScriptRunner.StepFailedExitCode : code);
    }
}
