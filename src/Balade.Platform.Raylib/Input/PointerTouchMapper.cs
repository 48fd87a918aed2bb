using System.Numerics;
using Balade.Platform.Input;

namespace Balade.Platform.Raylib.Input;

/// <summary>The mouse as read in one frame. Positions are the window's pixels, origin bottom-left, y up.</summary>
internal readonly record struct PointerSample(
    Vector2 Position,
    bool LeftDown,
    bool RightDown,
    float Wheel = 0f,
    bool LeftPressed = false,
    bool LeftReleased = false);

/// <summary>
/// Turns the mouse into touches, as the content expects a touch screen: the left button is finger 0
/// (Began, Moved or Stationary while held, Ended on release); the wheel and a right-button drag are a
/// two-finger pinch around the pointer whose fingers spread (wheel away from the user, drag upwards) or
/// close. One gesture at a time: while one is going, the other device does not start another.
/// </summary>
internal sealed class PointerTouchMapper
{
    private readonly List<Touch> _touches = [];
    private Gesture _gesture;
    private Vector2 _fingerPosition;
    private bool _endFingerNextFrame;
    private Vector2 _pinchCentre;
    private float _pinchDistance;
    private float _pendingWheelPixels;
    private int _quietWheelFrames;
    private Vector2 _dragStart;

    private enum Gesture
    {
        None,
        Finger,
        WheelPinch,
        DragPinch,
    }

    /// <summary>Distance between the two fingers when a pinch begins.</summary>
    public float PinchStartDistance { get; init; } = 200f;

    /// <summary>How far the fingers move apart for one wheel step.</summary>
    public float WheelStepPixels { get; init; } = 40f;

    /// <summary>The fingers never come closer than this.</summary>
    public float MinimumDistance { get; init; } = 10f;

    /// <summary>Frames the fingers rest after the wheel stops before a wheel pinch ends (the fingers lift).</summary>
    public int WheelQuietFrames { get; init; } = 6;

    /// <summary>Reads one frame's mouse and returns the frame's touches (valid until the next call).</summary>
    public IReadOnlyList<Touch> Update(PointerSample sample)
    {
        _touches.Clear();
        switch (_gesture)
        {
            case Gesture.None:
                StartGesture(sample);
                break;
            case Gesture.Finger:
                ContinueFinger(sample);
                break;
            case Gesture.WheelPinch:
                ContinueWheelPinch(sample);
                break;
            case Gesture.DragPinch:
                ContinueDragPinch(sample);
                break;
        }

        return _touches;
    }

    private void StartGesture(PointerSample sample)
    {
        if (sample.LeftDown || sample.LeftPressed)
        {
            _gesture = Gesture.Finger;
            _fingerPosition = sample.Position;

            // A press and release between two frames still makes a tap: Began now, Ended next frame.
            _endFingerNextFrame = !sample.LeftDown;
            _touches.Add(new Touch(0, sample.Position, Vector2.Zero, TouchPhase.Began));
            return;
        }

        if (sample.RightDown)
        {
            _gesture = Gesture.DragPinch;
            _dragStart = sample.Position;
            BeginPinch(sample.Position);
            return;
        }

        if (sample.Wheel != 0f)
        {
            _gesture = Gesture.WheelPinch;
            BeginPinch(sample.Position);

            // The fingers have to be down before they can move: this frame's steps show next frame.
            _pendingWheelPixels = sample.Wheel * WheelStepPixels;
            _quietWheelFrames = 0;
        }
    }

    private void ContinueFinger(PointerSample sample)
    {
        var delta = sample.Position - _fingerPosition;
        _fingerPosition = sample.Position;
        if (_endFingerNextFrame || !sample.LeftDown)
        {
            _touches.Add(new Touch(0, sample.Position, delta, TouchPhase.Ended));
            _gesture = Gesture.None;
            _endFingerNextFrame = false;
            return;
        }

        var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        _touches.Add(new Touch(0, sample.Position, delta, phase));
    }

    private void ContinueWheelPinch(PointerSample sample)
    {
        var change = _pendingWheelPixels;
        _pendingWheelPixels = sample.Wheel * WheelStepPixels;
        if (change != 0f || _pendingWheelPixels != 0f)
        {
            _quietWheelFrames = 0;
            MovePinch(_pinchDistance + change);
            return;
        }

        if (_quietWheelFrames >= WheelQuietFrames)
        {
            EmitPinch(_pinchDistance, TouchPhase.Ended);
            _gesture = Gesture.None;
            return;
        }

        _quietWheelFrames++;
        EmitPinch(_pinchDistance, TouchPhase.Stationary);
    }

    private void ContinueDragPinch(PointerSample sample)
    {
        var distance = PinchStartDistance + (sample.Position.Y - _dragStart.Y);
        if (!sample.RightDown)
        {
            EmitPinch(_pinchDistance, TouchPhase.Ended);
            _gesture = Gesture.None;
            return;
        }

        MovePinch(distance);
    }

    private void BeginPinch(Vector2 centre)
    {
        _pinchCentre = centre;
        _pinchDistance = PinchStartDistance;
        EmitPinch(_pinchDistance, TouchPhase.Began);
    }

    private void MovePinch(float distance)
    {
        distance = MathF.Max(MinimumDistance, distance);
        var previous = _pinchDistance;
        _pinchDistance = distance;
        if (distance == previous)
        {
            EmitPinch(distance, TouchPhase.Stationary);
            return;
        }

        var half = new Vector2((distance - previous) / 2f, 0f);
        _touches.Add(new Touch(0, FingerPosition(0, distance), -half, TouchPhase.Moved));
        _touches.Add(new Touch(1, FingerPosition(1, distance), half, TouchPhase.Moved));
    }

    private void EmitPinch(float distance, TouchPhase phase)
    {
        _touches.Add(new Touch(0, FingerPosition(0, distance), Vector2.Zero, phase));
        _touches.Add(new Touch(1, FingerPosition(1, distance), Vector2.Zero, phase));
    }

    // Finger 0 on the left of the centre, finger 1 on the right, on a horizontal line.
    private Vector2 FingerPosition(int finger, float distance) =>
        _pinchCentre + new Vector2(finger == 0 ? -distance / 2f : distance / 2f, 0f);
}
