using System.Numerics;
using Balade.Platform.Input;

namespace Balade.Platform.Raylib.Input;

/// <summary>
/// Everything read from the window in one frame, as the window gives it: the mouse in pixels from the
/// top-left corner, the engine keys that are down (or went down and up since the last frame) and the
/// characters typed.
/// </summary>
internal sealed record RawInputFrame
{
    public int ScreenHeight { get; init; }

    public Vector2 MouseTopLeft { get; init; }

    public bool LeftDown { get; init; }

    public bool RightDown { get; init; }

    public bool MiddleDown { get; init; }

    /// <summary>The left button went down since the last frame (it may be up again already).</summary>
    public bool LeftPressed { get; init; }

    public bool LeftReleased { get; init; }

    public float Wheel { get; init; }

    public IReadOnlyCollection<Key> KeysDown { get; init; } = [];

    public string TypedText { get; init; } = string.Empty;
}

/// <summary>Writes one <see cref="RawInputFrame"/> into the engine's <see cref="InputState"/>, flipping y so that the origin is bottom-left.</summary>
internal sealed class InputFrameMapper
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public PointerTouchMapper Touches { get; init; } = new();

    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    public void Apply(RawInputFrame frame, InputState state)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(state);
        state.BeginFrame();
        foreach (var key in AllKeys)
        {
            if (key != Key.None)
            {
                state.SetKey(key, frame.KeysDown.Contains(key));
            }
        }

        var position = ToBottomLeft(frame.MouseTopLeft, frame.ScreenHeight);
        state.SetMousePosition(position);

        // A click shorter than a frame still shows as one frame with the button down.
        state.SetMouseButton(MouseButton.Left, frame.LeftDown || frame.LeftPressed);
        state.SetMouseButton(MouseButton.Right, frame.RightDown);
        state.SetMouseButton(MouseButton.Middle, frame.MiddleDown);
        if (frame.Wheel != 0f)
        {
            state.AddScroll(frame.Wheel);
        }

        if (frame.TypedText.Length > 0)
        {
            state.AddText(frame.TypedText);
        }

        state.SetTouches(Touches.Update(new PointerSample(position, frame.LeftDown, frame.RightDown, frame.Wheel, frame.LeftPressed, frame.LeftReleased)));
    }
}
