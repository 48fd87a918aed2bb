using System.Globalization;
using System.Numerics;
using Balade.Platform.Hosting;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Platform.Automation;

/// <summary>How a script runs.</summary>
public sealed record ScriptRunnerOptions
{
    /// <summary>Seconds a <c>waitfor</c>, <c>waitgone</c> or <c>waitnear</c> step waits when its line gives no timeout.</summary>
    public double WaitForTimeout { get; init; } = 10;

    /// <summary>Seconds a <c>settle</c> step waits for a still screen when its line gives no timeout.</summary>
    public double SettleTimeout { get; init; } = 30;

    /// <summary>Frames a drag takes to move from its start to its end.</summary>
    public int DragFrames { get; init; } = 6;

    /// <summary>Quit with exit code 0 once the last step is done (a script that does not quit would otherwise run on).</summary>
    public bool QuitWhenDone { get; init; } = true;
}

/// <summary>
/// Runs an <see cref="AutomationScript"/> on an engine, a step at a time, at the end of each frame (after
/// layout, drawing and destroys, so steps see what the frame showed). Input steps plan synthetic input
/// for the following frames through an <see cref="InputInjector"/>; the step ends once that input has
/// been delivered. Waits use the engine's clock. A failing step logs
/// "ScriptRunner.RunStep: &lt;script&gt; line N 'step': reason" and quits the engine with
/// <see cref="StepFailedExitCode"/>.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    public const int StepFailedExitCode = 1;

    /// <summary>Order in the after-frame phase: before the automation session's end-of-run outputs.</summary>
    public const int AfterFrameOrder = int.MaxValue - 1000;

    // A window manager may take a few frames to apply a size, or refuse it (a screen too small).
    private const double ResizeTimeout = 5;

    // A screen is still once this many captures in a row, this far apart, are the same picture: long enough for
    // a fade, a glide or a picture decoded on a worker to show up between two of them.
    private const int SettleMatches = 2;
    private const double SettleInterval = 0.25;

    private readonly Engine _engine;
    private readonly AutomationScript _script;
    private readonly ScriptRunnerOptions _options;
    private readonly InputInjector _injector;
    private readonly IDisposable _system;
    private int _index;
    private bool _stepStarted;
    private double _deadline;
    private ScreenCaptureOperation? _capture;
    private HoldStep? _stepHeld;
    private byte[]? _settleLast;
    private int _settleSame;
    private int _settleCaptures;
    private double _settleNext;

    // Where the settle step's captures go, one file per runner.
    private readonly string _settleFile = Path.Combine(Path.GetTempPath(), $"balade-settle-{Guid.NewGuid():N}.png");

    public ScriptRunner(Engine engine, AutomationScript script, ScriptRunnerOptions? options = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _options = options ?? new ScriptRunnerOptions();
        _injector = new InputInjector(engine);
        _system = engine.Systems.Add(FramePhase.AfterFrame, nameof(ScriptRunner), RunSteps, AfterFrameOrder);
    }

    public bool IsFinished { get; private set; }

    /// <summary>Why the script failed ("&lt;script&gt; line N 'step': reason"); null while it runs and when it succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step being run, or null once finished.</summary>
    public ScriptStep? CurrentStep => _index < _script.Steps.Count && !IsFinished ? _script.Steps[_index] : null;

    public void Dispose()
    {
        _system.Dispose();
        _injector.Dispose();
    }

    private void RunSteps()
    {
        // Steps that need no frames (dump, a done wait) run back to back within this frame.
        while (!IsFinished)
        {
            if (_index >= _script.Steps.Count)
            {
                Finish();
                if (_options.QuitWhenDone)
                {
                    _engine.Quit(0);
                }

                return;
            }

            var step = _script.Steps[_index];
            bool done;
            try
            {
                done = Run(step, first: !_stepStarted);
            }
            catch (StepFailure failure)
            {
                Fail(step, failure.Message);
                return;
            }

            _stepStarted = true;
            if (!done)
            {
                return;
            }

            _index++;
            _stepStarted = false;
            _capture = null;
        }
    }

    /// <summary>Runs or continues one step; true when it is done.</summary>
    private bool Run(ScriptStep step, bool first)
    {
        switch (step)
        {
            case ClickStep click:
                if (first)
                {
                    _injector.Tap(Locate(click.Path).Center);
                }

                return _injector.IsIdle;
            case DoubleClickStep doubleClick:
                if (first)
                {
                    _injector.DoubleTap(Locate(doubleClick.Path).Center);
                }

                return _injector.IsIdle;
            case DragStep drag:
                if (first)
                {
                    _injector.Drag(Locate(drag.Path).Center, new(drag.Dx, drag.Dy), Math.Max(1, _options.DragFrames));
                }

                return _injector.IsIdle;
            case ScrollStep scroll:
                if (first)
                {
                    _injector.Scroll(Locate(scroll.Path).Center, scroll.Steps);
                }

                return _injector.IsIdle;
            case KeyStep key:
                if (first)
                {
                    _injector.PressKey(key.Key);
                }

                return _injector.IsIdle;
            case HoldStep hold:
                if (first)
                {
                    _deadline = _engine.Time.Time + hold.Seconds;
                    _injector.Schedule(0, s => s.SetKey(hold.Key, true));
                    return false;
                }

                if (_engine.Time.Time < _deadline)
                {
                    _injector.Schedule(0, s => s.SetKey(hold.Key, true));
                    return false;
                }

                if (_stepHeld != hold)
                {
                    _stepHeld = hold;
                    _injector.Schedule(0, s => s.SetKey(hold.Key, false));
                    return false;
                }

                _stepHeld = null;
                return _injector.IsIdle;
            case WheelStep wheel:
                if (first)
                {
                    _injector.Wheel(WindowCentre(), wheel.Steps, Math.Max(1, _options.DragFrames));
                }

                return _injector.IsIdle;
            case TypeStep type:
                if (first)
                {
                    _injector.TypeText(type.Characters);
                }

                return _injector.IsIdle;
            case WaitStep wait:
                if (first)
                {
                    _deadline = _engine.Time.Time + wait.Seconds;
                }

                return _engine.Time.Time >= _deadline;
            case WaitForStep waitFor:
                var timeout = waitFor.Timeout ?? _options.WaitForTimeout;
                if (first)
                {
                    _deadline = _engine.Time.Time + timeout;
                }

                if (_engine.Scene.Find(waitFor.Path) is not null)
                {
                    return true;
                }

                return _engine.Time.Time >= _deadline
                    ? throw new StepFailure($"'{waitFor.Path}' was not active after {timeout:0.###} s")
                    : false;
            case WaitUntilStep until:
                if (first && _engine.Time.Time > until.Seconds)
                {
                    throw new StepFailure(string.Create(CultureInfo.InvariantCulture, $"the clock already reads {_engine.Time.Time:0.0} s, past {until.Seconds:0.###} s: the steps before took too long"));
                }

                return _engine.Time.Time >= until.Seconds;
            case WaitTextStep waitText:
            {
                var limit = waitText.Timeout ?? _options.WaitForTimeout;
                if (first)
                {
                    _deadline = _engine.Time.Time + limit;
                }

                if (Shows(waitText.Shown))
                {
                    return true;
                }

                return _engine.Time.Time >= _deadline
                    ? throw new StepFailure($"no active label showed '{waitText.Shown}' within {limit:0.###} s")
                    : false;
            }

            case WaitGoneStep waitGone:
            {
                var limit = waitGone.Timeout ?? _options.WaitForTimeout;
                if (first)
                {
                    _deadline = _engine.Time.Time + limit;
                }

                if (_engine.Scene.Find(waitGone.Path) is null)
                {
                    return true;
                }

                return _engine.Time.Time >= _deadline
                    ? throw new StepFailure($"'{waitGone.Path}' was still active after {limit:0.###} s")
                    : false;
            }

            case SettleStep settle:
                return RunSettle(settle, first);
            case WaitNearStep near:
                return RunWaitNear(near, first);
            case ResizeStep resize:
                return RunResize(resize, first);
            case ScreenshotStep shot:
                return RunScreenshot(shot, first);
            case DumpStep dump:
                try
                {
                    SceneDump.Write(_engine, dump.File);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    throw new StepFailure($"the scene could not be written to '{dump.File}': {ex.Message}");
                }

                return true;
            case QuitStep quit:
                Finish();
                _engine.Quit(quit.ExitCode);
                return true;
            default:
                throw new StepFailure($"this runner does not know the step {step.GetType().Name}");
        }
    }

    private bool RunWaitNear(WaitNearStep near, bool first)
    {
        var limit = near.Timeout ?? _options.WaitForTimeout;
        if (first)
        {
            _deadline = _engine.Time.Time + limit;
        }

        // Before its first fix the service reports latitude 0, longitude 0: far from any point worth waiting for.
        var service = _engine.Services.Get<ILocationService>();
        var distance = service is { Status: LocationServiceStatus.Running }
            ? GeoMath.Distance(service.LastFix.Latitude, service.LastFix.Longitude, near.Latitude, near.Longitude)
            : double.PositiveInfinity;
        if (distance <= near.Metres)
        {
            return true;
        }

        if (_engine.Time.Time < _deadline)
        {
            return false;
        }

        var where = service is null ? "there is no location service"
            : double.IsPositiveInfinity(distance) ? $"the location service is {service.Status}"
            : string.Create(CultureInfo.InvariantCulture, $"the last fix is {distance:0.#} m away");
        throw new StepFailure(string.Create(CultureInfo.InvariantCulture, $"not within {near.Metres:0.###} m of {near.Latitude},{near.Longitude} after {limit:0.###} s: {where}"));
    }

    private bool RunResize(ResizeStep resize, bool first)
    {
        var display = _engine.Services.Get<Input.Display>();
        if (first)
        {
            var window = _engine.Services.Get<WindowResize>();
            if (window is null || display is null)
            {
                throw new StepFailure("this host cannot resize its window");
            }

            window.Request(resize.Width, resize.Height);
            _deadline = _engine.Time.Time + ResizeTimeout;

            // Even a size applied at once is laid out by the next frame only.
            return false;
        }

        if (display!.Width == resize.Width && display.Height == resize.Height)
        {
            return true;
        }

        return _engine.Time.Time >= _deadline
            ? throw new StepFailure($"the window is {display.Width}×{display.Height} after {ResizeTimeout:0} s, not {resize.Width}×{resize.Height}")
            : false;
    }

    private bool RunScreenshot(ScreenshotStep shot, bool first)
    {
        if (first)
        {
            var capture = _engine.Services.Get<IScreenCapture>()
                ?? throw new StepFailure($"there is no screen to capture in this host (headless): '{shot.File}' was not written");
            _capture = capture.Capture(shot.File);
        }

        // The window writes the file once the frame is drawn, after this phase: the next frame sees it done.
        if (_capture is null || !_capture.IsDone)
        {
            return false;
        }

        return _capture.Succeeded ? true : throw new StepFailure($"the screenshot '{shot.File}' failed: {_capture.Error}");
    }

    private bool Shows(string text)
    {
        var lookup = SceneLookup.Of(_engine);
        var pending = new Stack<SceneObject>(_engine.Scene.Roots.Where(r => !r.IsDestroyed && r.ActiveInHierarchy));
        while (pending.TryPop(out var o))
        {
            if (lookup.GetText(o) is { } shown && shown.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            foreach (var child in o.Children)
            {
                if (!child.IsDestroyed && child.ActiveInHierarchy)
                {
                    pending.Push(child);
                }
            }
        }

        return false;
    }

    /// <summary>Captures the screen every <see cref="SettleInterval"/> s until <see cref="SettleMatches"/> captures in a row repeat the one before.</summary>
    private bool RunSettle(SettleStep settle, bool first)
    {
        var limit = settle.Timeout ?? _options.SettleTimeout;
        var file = _settleFile;
        if (first)
        {
            _deadline = _engine.Time.Time + limit;
            _settleLast = null;
            _settleSame = 0;
            _settleCaptures = 0;
            _settleNext = _engine.Time.Time;
        }

        if (_capture is null)
        {
            if (_engine.Time.Time < _settleNext)
            {
                return false;
            }

            var capture = _engine.Services.Get<IScreenCapture>()
                ?? throw new StepFailure("there is no screen to capture in this host (headless): it cannot be seen to settle");
            _capture = capture.Capture(file);
            return false;
        }

        if (!_capture.IsDone)
        {
            return false;
        }

        if (!_capture.Succeeded)
        {
            throw new StepFailure($"the screen could not be captured to see it settle: {_capture.Error}");
        }

        byte[] picture;
        try
        {
            picture = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StepFailure($"the capture '{file}' could not be read back: {ex.Message}");
        }

        _capture = null;
        _settleCaptures++;
        _settleSame = _settleLast is not null && picture.AsSpan().SequenceEqual(_settleLast) ? _settleSame + 1 : 0;
        _settleLast = picture;
        if (_settleSame >= SettleMatches)
        {
            _settleLast = null;
            TryDelete(file);
            return true;
        }

        if (_engine.Time.Time >= _deadline)
        {
            _settleLast = null;
            TryDelete(file);
            throw new StepFailure($"the screen was still changing after {limit:0.###} s ({_settleCaptures} captures, the last {_settleSame + 1} alike)");
        }

        _settleNext = _engine.Time.Time + SettleInterval;
        return false;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover capture in the temporary folder harms nothing.
        }
    }

    private Vector2 WindowCentre()
    {
        var display = _engine.Services.Get<Input.Display>();
        return display is null ? Vector2.Zero : new Vector2(display.Width / 2f, display.Height / 2f);
    }

    private Rect Locate(string path)
    {
        var target = _engine.Scene.Find(path)
            ?? throw new StepFailure($"no active object at '{path}'");
        var rect = SceneLookup.Of(_engine).GetScreenRect(target)
            ?? throw new StepFailure($"'{path}' is not on screen (no UI rectangle and no collider seen by the main camera)");
        return rect;
    }

    private void Fail(ScriptStep step, string reason)
    {
        Failure = $"{_script.Source} line {step.Line} '{step.Text}': {reason}";
        _engine.Log.Error($"ScriptRunner.RunStep: {Failure}");
        Finish();
        _engine.Quit(StepFailedExitCode);
    }

    private void Finish()
    {
        IsFinished = true;
        _system.Dispose();
    }

    private sealed class StepFailure(string message) : Exception(message);
}
