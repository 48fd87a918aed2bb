using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.Automation;

/// <summary>
/// Writes synthetic input into the engine's <see cref="InputState"/>, one planned frame at a time, at the
/// very start of each frame's input phase: after the host has read its devices and before anything reads
/// the state. A tap is the left button and finger 0 down in one frame and up (touch ended) in the next,
/// as the window's mouse gives them, so it works the same headless and in the window.
/// </summary>
public sealed class InputInjector : IDisposable
{
    /// <summary>Order in the input phase: before every system that reads input.</summary>
    public const int InputOrder = int.MinValue;

    private readonly Engine _engine;
    private readonly List<List<Action<InputState>>> _frames = [];
    private readonly IDisposable _system;

    public InputInjector(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _system = engine.Systems.Add(FramePhase.Input, nameof(InputInjector), Apply, InputOrder);
    }

    /// <summary>True when every planned frame has been written.</summary>
    public bool IsIdle => _frames.Count == 0;

    /// <summary>Plans an action for the input phase <paramref name="frameOffset"/> frames from the next one (0 is the next).</summary>
    public void Schedule(int frameOffset, Action<InputState> action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameOffset);
        ArgumentNullException.ThrowIfNull(action);
        while (_frames.Count <= frameOffset)
        {
            _frames.Add([]);
        }

        _frames[frameOffset].Add(action);
    }

    /// <summary>Press at a screen point (pixels, bottom-left origin) for one frame, release the next.</summary>
    public void Tap(Vector2 position)
    {
        Schedule(0, s => Finger(s, position, Vector2.Zero, TouchPhase.Began, down: true));
        Schedule(1, s => Finger(s, position, Vector2.Zero, TouchPhase.Ended, down: false));
        Schedule(2, s => s.SetTouches([]));
    }

    /// <summary>
    /// Two taps with no frame between them: the second press comes the frame after the first release, so the two
    /// clicks are two frames apart however slow those frames are.
    /// </summary>
    public void DoubleTap(Vector2 position)
    {
        Schedule(0, s => Finger(s, position, Vector2.Zero, TouchPhase.Began, down: true));
        Schedule(1, s => Finger(s, position, Vector2.Zero, TouchPhase.Ended, down: false));
        Schedule(2, s => Finger(s, position, Vector2.Zero, TouchPhase.Began, down: true));
        Schedule(3, s => Finger(s, position, Vector2.Zero, TouchPhase.Ended, down: false));
        Schedule(4, s => s.SetTouches([]));
    }

    /// <summary>Press at <paramref name="from"/>, move by <paramref name="delta"/> over <paramref name="moveFrames"/> frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 delta, int moveFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moveFrames, 1);
        Schedule(0, s => Finger(s, from, Vector2.Zero, TouchPhase.Began, down: true));
        var step = delta / moveFrames;
        for (var i = 1; i <= moveFrames; i++)
        {
            var at = from + (delta * i / moveFrames);
            Schedule(i, s => Finger(s, at, step, TouchPhase.Moved, down: true));
        }

        var end = from + delta;
        Schedule(moveFrames + 1, s => Finger(s, end, Vector2.Zero, TouchPhase.Ended, down: false));
        Schedule(moveFrames + 2, s => s.SetTouches([]));
    }

    /// <summary>Distance between the two fingers of a wheel pinch when it begins, and their spread for one wheel step (the window's own mapping).</summary>
    public const float PinchStartDistance = 200f;

    public const float WheelStepPixels = 40f;

    /// <summary>
    /// The wheel as the window gives it: two fingers land around <paramref name="centre"/>, spread apart (positive
    /// steps) or close by <see cref="WheelStepPixels"/> a step over <paramref name="moveFrames"/> frames, then lift.
    /// </summary>
    public void Wheel(Vector2 centre, float steps, int moveFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moveFrames, 1);
        Schedule(0, s => Pinch(s, centre, PinchStartDistance, 0f, TouchPhase.Began));
        var total = steps * WheelStepPixels;
        for (var i = 1; i <= moveFrames; i++)
        {
            var distance = MathF.Max(10f, PinchStartDistance + (total * i / moveFrames));
            var change = total / moveFrames;
            var first = i == 1;
            Schedule(i, s =>
            {
                if (first)
                {
                    s.AddScroll(steps);
                }

                Pinch(s, centre, distance, change, TouchPhase.Moved);
            });
        }

        var end = MathF.Max(10f, PinchStartDistance + total);
        Schedule(moveFrames + 1, s => Pinch(s, centre, end, 0f, TouchPhase.Ended));
        Schedule(moveFrames + 2, s => s.SetTouches([]));
    }

    /// <summary>The mouse moves to a screen point (no button, no finger), then the wheel turns there the next frame.</summary>
    public void Scroll(Vector2 position, float steps)
    {
        Schedule(0, s =>
        {
            s.SetTouches([]);
            s.SetMousePosition(position);
        });
        Schedule(1, s =>
        {
            s.SetMousePosition(position);
            s.AddScroll(steps);
        });
    }

    /// <summary>The key goes down for one frame and up the next.</summary>
    public void PressKey(Key key)
    {
        Schedule(0, s => s.SetKey(key, true));
        Schedule(1, s => s.SetKey(key, false));
    }

    /// <summary>The text arrives as typed characters in the next frame.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Schedule(0, s => s.AddText(text));
    }

    public void Dispose() => _system.Dispose();

    private static void Finger(InputState state, Vector2 position, Vector2 delta, TouchPhase phase, bool down)
    {
        state.SetMousePosition(position);
        state.SetMouseButton(MouseButton.Left, down);
        state.SetTouches([new Touch(0, position, delta, phase)]);
    }

    private static void Pinch(InputState state, Vector2 centre, float distance, float change, TouchPhase phase)
    {
        var half = new Vector2(distance / 2f, 0f);
        var move = new Vector2(change / 2f, 0f);
        state.SetTouches([new Touch(0, centre - half, -move, phase), new Touch(1, centre + half, move, phase)]);
    }

    private void Apply()
    {
        if (_frames.Count == 0)
        {
            return;
        }

        var state = _engine.Services.Get<InputState>();
        if (state is null)
        {
            state = new InputState();
            _engine.Services.Set(state);
        }

        var actions = _frames[0];
        _frames.RemoveAt(0);
        foreach (var action in actions)
        {
            action(state);
        }
    }
}
