using System.Text;
using Balade.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Input;

/// <summary>Reads the window's keyboard and mouse each frame and writes them into the engine's <see cref="InputState"/>.</summary>
internal sealed class RaylibInput
{
    private readonly InputFrameMapper _mapper = new();
    private readonly HashSet<Key> _keys = [];
    private readonly StringBuilder _typed = new();

    /// <summary>Reads what raylib gathered at the end of the previous frame. Call once a frame, before <c>engine.Tick()</c>.</summary>
    public void Update(InputState state)
    {
        _keys.Clear();
        foreach (var (raylibKey, key) in KeyMap.All)
        {
            if (RL.IsKeyDown(raylibKey))
            {
                _keys.Add(key);
            }
        }

        // A key pressed and released between two frames is only in raylib's queue of presses: it still
        // counts as down for this one frame, so a quick tap of Escape is never lost.
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            var key = KeyMap.ToEngine((KeyboardKey)k);
            if (key != Key.None)
            {
                _keys.Add(key);
            }
        }

        _typed.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typed.Append(char.ConvertFromUtf32(c));
            }
        }

        var frame = new RawInputFrame
        {
            ScreenHeight = RL.GetScreenHeight(),
            MouseTopLeft = RL.GetMousePosition(),
            LeftDown = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            RightDown = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
            MiddleDown = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
            LeftPressed = RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left),
            LeftReleased = RL.IsMouseButtonReleased(Raylib_cs.MouseButton.Left),
            Wheel = RL.GetMouseWheelMove(),
            KeysDown = _keys,
            TypedText = _typed.ToString(),
        };
        _mapper.Apply(frame, state);
    }
}
