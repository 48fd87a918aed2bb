using System.Numerics;

namespace Balade.Platform.Input;

public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    /// <summary>The + key: the keypad's, or the main block's "= +" key.</summary>
    Plus,

    /// <summary>The − key: the keypad's or the main block's.</summary>
    Minus,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen. Positions in pixels, origin at the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

/// <summary>
/// The devices' state for the current frame, written by the host before the frame's input phase and read
/// by everything else. Screen positions are pixels with the origin at the bottom-left corner and y up;
/// backends whose windows count from the top flip y when they write here.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _previousKeys = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _previousButtons = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly System.Text.StringBuilder _text = new();

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    public bool MousePresent { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => _text.ToString();

    /// <summary>The platform's back action (Escape on a desktop) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool GetKey(Key key) => _keys.Contains(key);

    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);

    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);

    public bool GetMouseButton(MouseButton button) => _buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttons[(int)button] && !_previousButtons[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !_buttons[(int)button] && _previousButtons[(int)button];

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Starts a new frame: this frame's state becomes the previous one, per-frame values clear.</summary>
    public void BeginFrame()
    {
        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        Array.Copy(_buttons, _previousButtons, _buttons.Length);
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
        _text.Clear();
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    public void SetMouseButton(MouseButton button, bool down) => _buttons[(int)button] = down;

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void AddScroll(float steps) => ScrollDelta += steps;

    public void AddText(string text) => _text.Append(text);

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }
}

/// <summary>The window's size and density, kept current by the host.</summary>
public sealed class Display
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Dots per inch as the platform reports it; 0 when unknown.</summary>
    public float Dpi { get; set; }

    /// <summary>True when the app counts as running on a mobile device (the shipped app; false in development mode).</summary>
    public bool IsMobilePlatform { get; set; } = true;

    /// <summary>Whether the window shows the pointer's cursor (a touch kiosk hides it).</summary>
    public bool CursorVisible { get; set; } = true;
}
