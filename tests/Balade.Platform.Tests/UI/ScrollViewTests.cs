/*
 * Drives a `ScrollRect` with simulated mouse input and reads the outcome from the content's
 * anchored y. That y is 0 with the content's top in view and grows as the content moves up, to
 * 1000 - 200 = 800 at its end. `View` builds the scene and `Drag` plays a whole press, move and
 * release. Tests that need the state in the middle of a gesture send the mouse events themselves
 * and step frames after the release.
 */
using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200 × 200 viewport at the screen's lower-left corner with a 200 × 1000 content hung from its top.</summary>
    private static (UiFixture F, ScrollRect Scroll, RectTransform Content) View(MovementType movement, bool inertia = false)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var view = UiFixture.Box(canvas.GameObject, "Scroll", 0, 0, 200, 200);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        // Anchored along the viewport's top edge, the content takes its width from the viewport
        // and its height from the size delta, and hangs down from its upper-left corner.
        var content = UiFixture.MakeRect(view.GameObject, "Content", new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, new(0, 1000));
        content.GameObject.AddComponent<Image>().Color = Color.Blue;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        // A first frame runs before the tests send input or read draw lists.
        f.Frame();
        return (f, scroll, content);
    }

    private static void Drag(UiFixture f, Vector2 from, Vector2 to, int steps = 5)
    {
        f.MouseDown(from);
        for (var i = 1; i <= steps; i++)
        {
            // The last step lands exactly on `to`, so the release adds no movement. The cast
            // prevents an integer division that would leave the pointer at `from` until the end.
            f.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
        }

        f.MouseUp(to);
    }

    [Theory]
    // drag distance up (positive reveals what is below) → content y after release
    [InlineData(150, 150)]
    [InlineData(-150, 0)]
    [InlineData(2000, 800)]
    public void Clamped_view_keeps_the_content_inside(float dy, float expected)
    {
        var (f, _, content) = View(MovementType.Clamped);
        Drag(f, new Vector2(100, 20), new Vector2(100, 20 + dy), steps: 10);
        Assert.Equal(expected, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Content_follows_the_finger_exactly_and_only_on_its_axis()
    {
        var (f, _, content) = View(MovementType.Unrestricted);
        Drag(f, new Vector2(100, 20), new Vector2(160, 120));
        // The full 100 must arrive, with nothing lost to a drag threshold, while the 60 sideways
        // is dropped because horizontal scrolling is off.
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
    }

    [Fact]
    public void Elastic_view_stretches_past_its_edge_and_springs_back()
    {
        var (f, scroll, content) = View(MovementType.Elastic);
        f.MouseDown(new Vector2(100, 100));
        // The first move goes 10 up and the rest go down, for a net pull of 100 below the pressed
        // point.
        for (var y = 110; y >= 0; y -= 10)
        {
            f.MouseMove(new Vector2(100, y));
        }

        // Pulled 100 below the top: rubber-banded, so it moved less than the finger.
        var stretched = content.AnchoredPosition.Y;
        Assert.InRange(stretched, -99f, -1f);
        f.MouseUp(new Vector2(100, 0));
        // After ten frames the content need only be on its way back. Fifty more must bring it to
        // rest with a velocity of exactly zero, and inertia is off here, so the spring works
        // without it.
        f.Frames(10);
        Assert.True(content.AnchoredPosition.Y > stretched);
        f.Frames(50);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Inertia_carries_the_content_on_and_slows_it_to_a_stop()
    {
        var (f, scroll, content) = View(MovementType.Clamped, inertia: true);
        f.MouseDown(new Vector2(100, 10));
        for (var i = 1; i <= 5; i++)
        {
            f.MouseMove(new Vector2(100, 10 + (i * 20)));
        }

        f.MouseUp(new Vector2(100, 110));
        var released = content.AnchoredPosition.Y;
        // Speed is read after the release, as the later checks need it to outlive the gesture.
        var speed = scroll.Velocity.Y;
        Assert.True(speed > 100, $"speed {speed}");

        f.Frames(5);
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y < speed);
        // The velocity must reach exactly zero, not just become small, and the content must then
        // hold still without passing the end at 800.
        f.Frames(400);
        Assert.Equal(0f, scroll.Velocity.Y);
        var stopped = content.AnchoredPosition.Y;
        f.Frames(5);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
        Assert.InRange(stopped, released, 800f);
    }

    [Fact]
    public void Pressing_stops_the_inertia()
    {
        var (f, scroll, _) = View(MovementType.Clamped, inertia: true);
        Drag(f, new Vector2(100, 10), new Vector2(100, 110));
        // Makes sure there is speed to lose. The press alone must clear it, before any drag or
        // release.
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        f.MouseDown(new Vector2(100, 50));
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity()
    {
        var (f, scroll, content) = View(MovementType.Clamped);
        // Starting at 300 leaves room to scroll both ways. A positive wheel step moves towards the
        // top, lowering y, and the large negative one runs into the limit at 800.
        content.AnchoredPosition = new Vector2(0, 300);
        f.Frame(i =>
        {
            i.SetMousePosition(new Vector2(100, 100));
            i.AddScroll(1);
        });
        Assert.Equal(300 - scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);
        f.Frame(i => i.AddScroll(-100));
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Normalized_position_runs_from_bottom_to_top()
    {
        var (_, scroll, content) = View(MovementType.Clamped);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        content.AnchoredPosition = new Vector2(0, 800);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        // 1 is the top and 0 the bottom, so y = (1 - 0.5) × 800 = 400.
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Viewport_clips_the_content_when_drawn_and_hit()
    {
        var (f, _, content) = View(MovementType.Clamped);
        var commands = f.Ui.ScreenDrawLists[0].Commands;
        var push = commands.ToList().FindIndex(c => c.Kind == UiCommandKind.PushClip);
        var pop = commands.ToList().FindIndex(c => c.Kind == UiCommandKind.PopClip);
        Assert.Equal(new Rect(0, 0, 200, 200), commands[push].Clip);
        Assert.True(push < pop);
        // The slice runs from the push up to the pop, so the blue quad found in it is drawn under
        // the clip.
        Assert.Contains(commands.Skip(push).Take(pop - push), c => c.Kind == UiCommandKind.Quad && c.Quad.Color == Color.Blue);

        // The content goes on below the viewport, but nothing is hit there.
        Assert.Null(f.Events.RaycastUi(new Vector2(100, -300)));
        // The viewport has an image at this point too, but the content is its child and lies in
        // front.
        Assert.Same(content.GetComponent<Image>(), f.Events.RaycastUi(new Vector2(100, 100)));
    }
}
