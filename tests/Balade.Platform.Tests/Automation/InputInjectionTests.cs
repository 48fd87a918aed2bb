/*
 * Runs one-line or two-line scripts in the headless host and checks the input they leave behind,
 * frame by frame. The constructor installs the harness's recorder, each test then places its
 * target, and Run plays the script to its end, after which the recorded frames are searched.
 * Rectangles are registered by hand, except in the collider test, where the position has to come
 * from the camera.
 */
using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.Automation;

public class InputInjectionTests
{
    private readonly AutomationHarness _h = new();

    public InputInjectionTests() => _h.RecordInput();

    [Fact]
    public void Click_presses_the_centre_of_the_rectangle_for_one_frame_and_releases_the_next()
    {
        var button = new SceneObject(_h.Engine, "Bouton", new SceneObject(_h.Engine, "Root"));
        // The centre is (100 + 60 / 2, 40 + 20 / 2) = (130, 50), where the touch and the mouse are
        // expected.
        _h.Rects.ByObject[button] = new Rect(100, 40, 60, 20);

        var runner = _h.Run("click Root/Bouton");

        Assert.Null(runner.Failure);
        var centre = new Vector2(130, 50);
        // The press is searched for rather than expected at a fixed frame, so the test does not
        // depend on when the script starts; the release must follow in the very next frame.
        var began = _h.Frames.FindIndex(f => f.Touches.Length > 0);
        Assert.True(began >= 0);
        Assert.Equal(new Touch(0, centre, Vector2.Zero, TouchPhase.Began), Assert.Single(_h.Frames[began].Touches));
        Assert.True(_h.Frames[began].LeftDown);
        Assert.Equal(centre, _h.Frames[began].Mouse);
        Assert.Equal(new Touch(0, centre, Vector2.Zero, TouchPhase.Ended), Assert.Single(_h.Frames[began + 1].Touches));
        Assert.True(_h.Frames[began + 1].LeftUp);
        Assert.All(_h.Frames.Skip(began + 2), f => Assert.Empty(f.Touches));
        Assert.Single(_h.Frames, f => f.LeftDown);
    }

    [Fact]
    public void Drag_moves_finger_zero_from_the_centre_by_the_offset_then_lifts_it()
    {
        var map = new SceneObject(_h.Engine, "Carte");
        _h.Rects.ByObject[map] = new Rect(0, 0, 200, 100);

        // Three move frames split the offset evenly: 60 / 3 = 20 and -30 / 3 = -10 a frame, from
        // (100, 50) through (120, 40) to (160, 20). The finger goes down before them and lifts
        // after them, five touch frames in total.
        _h.Run("drag Carte 60 -30", new() { DragFrames = 3 });

        var touches = _h.Frames.Where(f => f.Touches.Length > 0).Select(f => Assert.Single(f.Touches)).ToList();
        Assert.Equal(
            [TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended],
            touches.Select(t => t.Phase));
        Assert.Equal(new Vector2(100, 50), touches[0].Position);
        Assert.Equal(new Vector2(120, 40), touches[1].Position);
        Assert.Equal(new Vector2(20, -10), touches[1].DeltaPosition);
        Assert.Equal(new Vector2(160, 20), touches[^1].Position);
    }

    [Fact]
    public void Scroll_moves_the_mouse_over_the_centre_then_turns_the_wheel_there_once_without_a_press()
    {
        var map = new SceneObject(_h.Engine, "Carte");
        _h.Rects.ByObject[map] = new Rect(0, 0, 200, 100);

        _h.Run("scroll Carte -1.5");

        // A wheel turn lasting two frames would scroll twice, so exactly one frame may carry it.
        var turned = Assert.Single(_h.Frames, f => f.Scroll != 0);
        Assert.Equal(-1.5f, turned.Scroll);
        Assert.Equal(new Vector2(100, 50), turned.Mouse);
        Assert.All(_h.Frames, f => Assert.Empty(f.Touches));
        Assert.DoesNotContain(_h.Frames, f => f.LeftDown);
    }

    [Fact]
    public void Key_goes_down_one_frame_and_up_the_next()
    {
        _h.Run("key Escape\nkey 3");

        var down = _h.Frames.FindIndex(f => f.KeysDown.Contains(Key.Escape));
        Assert.True(down >= 0);
        Assert.Equal([Key.Escape], _h.Frames[down + 1].KeysUp);
        Assert.Single(_h.Frames, f => f.KeysDown.Length > 0 && f.KeysDown[0] == Key.Escape);
        var digit = _h.Frames.FindIndex(f => f.KeysDown.Contains(Key.Digit3));
        // The second key must wait until the first is released, so the two presses do not overlap.
        Assert.True(digit > down + 1);
        Assert.Equal([Key.Digit3], _h.Frames[digit + 1].KeysUp);
    }

    [Fact]
    public void Typed_text_arrives_in_one_frame_with_its_french_characters()
    {
        // The closing space belongs to the text and must arrive with it.
        _h.Run("type Où est la forêt ? « Ça » ");

        var typed = Assert.Single(_h.Frames, f => f.Typed.Length > 0);
        Assert.Equal("Où est la forêt ? « Ça » ", typed.Typed);
    }

    [Fact]
    public void Click_on_a_collider_taps_where_the_main_camera_shows_its_centre()
    {
        // The tag makes this the main camera, through which the click finds the box's place on
        // screen.
        var camera = new SceneObject(_h.Engine, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var box = new SceneObject(_h.Engine, "Rocher");
        box.Transform.LocalPosition = new Vector3(2, 1, 10);
        box.AddComponent<BoxCollider>();
        _h.Engine.Tick();
        var expected = camera.WorldToScreenPoint(box.Transform.Position);

        var runner = _h.Run("click Rocher");

        Assert.Null(runner.Failure);
        var touch = _h.Frames.SelectMany(f => f.Touches).First();
        // The centre of the projected box, a little off the projected centre under perspective.
        Assert.Equal(expected.X, touch.Position.X, 5f);
        Assert.Equal(expected.Y, touch.Position.Y, 5f);
        // Casting a ray back through the touched point shows that the tap really meets the box,
        // which the 5 pixel tolerance alone would not prove.
        var hit = Physics.RaycastAll(_h.Engine, camera.ScreenPointToRay(touch.Position));
        Assert.Equal(box, Assert.Single(hit).GameObject);
    }
}
