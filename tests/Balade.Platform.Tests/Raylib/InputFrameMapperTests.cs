/*
 * Feeds raw window frames through `InputFrameMapper` into an `InputState` and checks what the
 * engine then sees. Pressed and released edges depend on the preceding frame, so a test covering
 * several frames must apply them in order to the same mapper and state. The last test checks the
 * key table.
 */
using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Raylib.Input;

namespace Balade.Platform.Tests.Raylib;

public class InputFrameMapperTests
{
    /// <summary>
    /// The y coordinate is height minus y: 720 - 700 = 20. The left button is held so that touch 0
    /// exists and must follow the mouse.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(100f, 700f, 720, 100f, 20f)]
    [InlineData(5f, 720f, 720, 5f, 0f)]
    public void Window_positions_are_flipped_to_a_bottom_left_origin(float x, float y, int height, float ex, float ey)
    {
        var state = new InputState();
        new InputFrameMapper().Apply(new RawInputFrame { ScreenHeight = height, MouseTopLeft = new(x, y), LeftDown = true, LeftPressed = true }, state);
        Assert.Equal(new Vector2(ex, ey), state.MousePosition);
        Assert.Equal(new Vector2(ex, ey), state.GetTouch(0).Position);
    }

    [Fact]
    public void Keys_buttons_wheel_and_text_land_in_the_state_frame_by_frame()
    {
        var state = new InputState();
        var mapper = new InputFrameMapper();
        mapper.Apply(new RawInputFrame { ScreenHeight = 600, KeysDown = [Key.Escape, Key.LeftShift], Wheel = 1.5f, TypedText = "Été, forêt, cœur — 12 € « ÿ »", RightDown = true }, state);
        Assert.True(state.BackPressed);
        Assert.True(state.ShiftHeld);
        Assert.Equal(1.5f, state.ScrollDelta);
        Assert.Equal("Été, forêt, cœur — 12 € « ÿ »", state.TypedText);
        Assert.True(state.GetMouseButtonDown(MouseButton.Right));

        // Escape is missing from this frame, which makes it a release; Shift is still listed, so
        // it is held but not newly pressed. Wheel and text last for one frame and return to 0 and
        // empty.
        mapper.Apply(new RawInputFrame { ScreenHeight = 600, KeysDown = [Key.LeftShift], RightDown = true }, state);
        Assert.False(state.BackPressed);
        Assert.True(state.GetKeyUp(Key.Escape));
        Assert.True(state.GetKey(Key.LeftShift));
        Assert.False(state.GetKeyDown(Key.LeftShift));
        Assert.Equal(0f, state.ScrollDelta);
        Assert.Equal(string.Empty, state.TypedText);
        Assert.True(state.GetMouseButton(MouseButton.Right));
        Assert.False(state.GetMouseButtonDown(MouseButton.Right));
    }

    [Fact]
    public void A_click_between_two_frames_shows_the_button_down_for_one_frame()
    {
        var state = new InputState();
        var mapper = new InputFrameMapper();
        // `LeftDown` is false because the button is already up when sampled. The press is still
        // shown in this frame and the release is put off to the next, so code that polls does not
        // miss the click.
        mapper.Apply(new RawInputFrame { ScreenHeight = 600, LeftPressed = true, LeftReleased = true }, state);
        Assert.True(state.GetMouseButtonDown(MouseButton.Left));
        mapper.Apply(new RawInputFrame { ScreenHeight = 600 }, state);
        Assert.True(state.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(TouchPhase.Ended, state.GetTouch(0).Phase);
    }

    [Fact]
    public void Every_engine_key_is_read_from_some_window_key()
    {
        var mapped = KeyMap.All.Select(p => p.Engine).ToHashSet();
        // An engine key added without a window key fails here and is listed; `None` is exempt
        // because it stands for no key.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.Equal(Key.Escape, KeyMap.ToEngine(Raylib_cs.KeyboardKey.Escape));
        Assert.Equal(Key.Q, KeyMap.ToEngine(Raylib_cs.KeyboardKey.Q));
        // Keypad digits share the engine key of the main row, so several window keys may map to
        // one.
        Assert.Equal(Key.Digit7, KeyMap.ToEngine(Raylib_cs.KeyboardKey.Kp7));
    }
}
