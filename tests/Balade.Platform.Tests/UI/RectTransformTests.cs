/*
 * Checks how a rectangle's anchors, pivot, anchored position and size delta turn into a size and a
 * place, and how screen scaling then maps it to pixels. Most tests hang a child on the 400 × 200
 * parent from `Parent`, change one property and compare the result with numbers worked out by
 * hand. Positions are relative to the parent's pivot, with y pointing up. The scaling tests
 * differ: one runs a frame on a canvas of known size, the other calls the scaler directly.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>
/// Reads the size at the moment of the callback, so a test sees both how many notifications came
/// and what size each one found. The cast requires the object to carry a `RectTransform`.
/// </summary>
public sealed class SizeWatcher : Behaviour, IRectTransformDimensionsChangeHandler
{
    public List<Vector2> Sizes { get; } = [];

    public void OnRectTransformDimensionsChange() => Sizes.Add(((RectTransform)Transform).Rect.Size);
}

public class RectTransformTests
{
    /// <summary>A parent 400 × 200 with its pivot at its centre, so its rectangle runs from (-200, -100) to (200, 100).</summary>
    private static (UiFixture F, RectTransform Parent) Parent()
    {
        var f = new UiFixture();
        var p = new SceneObject(f.Engine, "P").AddComponent<RectTransform>();
        p.SizeDelta = new Vector2(400, 200);
        return (f, p);
    }

    /// <summary>
    /// Size is the anchor span times the parent size plus the size delta. The pivot lies at the
    /// anchored position, counted from the point the pivot fraction picks between the anchors. In
    /// the sixth row the size is 400 - 20 by 200 - 40, the pivot (0, 1) starts from (-200, 100) and
    /// moves to (-195, 95), and the lower edge is 95 - 160 = -65.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta → rect in parent space (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, -190, -80, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 90, 30, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, -190, -80, 380, 160)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 5, -5, -20, -40, -195, -65, 380, 160)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 30, -200, 70, 400, 30)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0.5f, 0f, 0, 0, 0, 0, -100, -100, 200, 200)]
    public void Placement_in_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        var (f, parent) = Parent();
        var child = UiFixture.MakeRect(parent.GameObject, "C", new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(posX, posY), new(sdX, sdY));
        var r = child.Rect;
        var local = child.LocalPosition;
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
        // `Rect` is measured from the child's own pivot, so adding the local position gives its
        // corner in parent space.
        Assert.Equal(x, local.X + r.X, 3);
        Assert.Equal(y, local.Y + r.Y, 3);
        _ = f;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f)]
    [InlineData(0.2f, 0.1f, 0.7f, 0.9f, 0.3f, 0.8f)]
    public void Offsets_are_the_corners_distance_to_their_anchors(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY)
    {
        var (_, parent) = Parent();
        var child = UiFixture.MakeRect(parent.GameObject, "C", new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(3, 4), new(30, 40));
        // Both offsets are set before either is read back, so setting the second must not disturb
        // the first. They replace the position and size the child was made with.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.True(Vector2.Distance(new Vector2(10, 20), child.OffsetMin) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(-30, -40), child.OffsetMax) < 1e-3f);

        // Lower-left corner = parent min + anchorMin × parent size + offsetMin, in parent space.
        var lowerLeft = new Vector2(-200, -100) + (new Vector2(aMinX, aMinY) * new Vector2(400, 200)) + new Vector2(10, 20);
        // With the last row's anchors the corners come to (-200 + 80 + 10, -100 + 20 + 20) =
        // (-110, -60) and (-200 + 280 - 30, -100 + 180 - 40) = (50, 40).
        var upperRight = new Vector2(-200, -100) + (new Vector2(aMaxX, aMaxY) * new Vector2(400, 200)) + new Vector2(-30, -40);
        var local = new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
        Assert.Equal(lowerLeft.X, local.X + child.Rect.XMin, 3);
        Assert.Equal(lowerLeft.Y, local.Y + child.Rect.YMin, 3);
        Assert.Equal(upperRight.X, local.X + child.Rect.XMax, 3);
        Assert.Equal(upperRight.Y, local.Y + child.Rect.YMax, 3);
    }

    [Fact]
    public void Stretched_children_follow_the_parents_size_and_pivot()
    {
        var (_, parent) = Parent();
        var child = UiFixture.MakeRect(parent.GameObject, "C", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-10, -10));
        var grandchild = UiFixture.MakeRect(child.GameObject, "G", new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(20, 20));

        parent.SizeDelta = new Vector2(100, 60);
        Assert.Equal(new Vector2(90, 50), child.Rect.Size);
        // The grandchild's pivot sits on the child's upper-right corner, half of 90 × 50 away from
        // the child's centre. It must move although only its grandparent was resized.
        Assert.Equal(new Vector3(45, 25, 0), grandchild.LocalPosition);

        // With its pivot at the lower-left corner the parent's rectangle runs from (0, 0) to (100,
        // 60), so the child's centre is now at (50, 30) from that pivot.
        parent.Pivot = Vector2.Zero;
        Assert.Equal(new Vector3(50, 30, 0), child.LocalPosition);
    }

    [Fact]
    public void Size_changes_are_told_to_the_objects_components_once_each()
    {
        var (_, parent) = Parent();
        var child = UiFixture.MakeRect(parent.GameObject, "C", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var watcher = child.GameObject.AddComponent<SizeWatcher>();
        // A move without a change of size must add no entry, nor must the second, identical parent
        // size below. The two entries come from the parent's first resize and from the child's own
        // delta, 100 + 10 wide.
        child.AnchoredPosition = new Vector2(5, 5);
        parent.SizeDelta = new Vector2(100, 50);
        parent.SizeDelta = new Vector2(100, 50);
        child.SizeDelta = new Vector2(10, 0);
        Assert.Equal([new Vector2(100, 50), new Vector2(110, 50)], watcher.Sizes);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        var (_, parent) = Parent();
        var child = UiFixture.MakeRect(parent.GameObject, "C", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(50, 50));
        child.LocalPosition = new Vector3(-150, -60, 5);
        // The anchor is the parent's lower-left corner, (-200, -100), so (-150, -60) lies (50, 40)
        // from it.
        Assert.Equal(new Vector2(50, 40), child.AnchoredPosition);
        parent.SizeDelta = new Vector2(200, 100);
        // The shrunken parent's corner is at (-100, -50). The anchored position is what stays,
        // giving (-50, -10), and the depth of 5 set earlier survives the new layout.
        Assert.Equal(new Vector3(-50, -10, 5), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked()
    {
        var (f, parent) = Parent();
        var other = new SceneObject(f.Engine, "O").AddComponent<RectTransform>();
        other.SizeDelta = new Vector2(100, 100);
        other.LocalPosition = new Vector3(300, 0, 0);
        var child = UiFixture.MakeRect(parent.GameObject, "C", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(20, 0), new(10, 10));

        child.GameObject.SetParent(other.GameObject, worldPositionStays: true);
        Assert.Equal(20f, child.Position.X, 3);
        // World x 20 seen from a parent at x 300 is -280.
        Assert.Equal(new Vector2(-280, 0), child.AnchoredPosition);

        child.GameObject.SetParent(parent.GameObject, worldPositionStays: false);
        // Without keeping the world position, the anchored position carries over unchanged and the
        // child jumps to x -280 under the first parent, which stands at 0.
        Assert.Equal(new Vector2(-280, 0), child.AnchoredPosition);
        Assert.Equal(-280f, child.Position.X, 3);
    }

    [Fact]
    public void Screen_rect_of_an_overlay_canvas_is_in_pixels_from_the_bottom_left()
    {
        var f = new UiFixture(1000, 500);
        var canvas = f.MakeCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(500, 250);
        var box = UiFixture.MakeRect(canvas.GameObject, "B", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50));
        f.Frame();

        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(500, 250), canvas.RectTransform.Rect.Size);
        // In canvas units the box ends 10 short of the upper-right corner (500, 250), so it runs
        // from (390, 190) to (490, 240). The factor of 2 doubles these to pixels.
        var r = box.GetScreenRect();
        Assert.Equal(new Rect(780, 380, 200, 100), r);

        var corners = box.GetWorldCorners();
        // Corner 0 is the lower-left and corner 2 the upper-right.
        Assert.Equal(new Vector3(780, 380, 0), corners[0]);
        Assert.Equal(new Vector3(980, 480, 0), corners[2]);
    }

    /// <summary>
    /// The width ratio is 1600 / 800 = 2 and the height ratio 900 / 600 = 1.5. Weight 0 takes the
    /// width, 1 the height, and 0.5 their geometric mean, √3 ≈ 1.732, not the average 1.75. Expand
    /// takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 900, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 900, 1.7320508f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1600, 900, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1600, 900, 2f)]
    public void Scaler_modes(ScaleMode mode, ScreenMatchMode match, float weight, int w, int h, float expected)
    {
        // The scaler is attached to no object here, since the screen size is passed in.
        var scaler = new CanvasScaler { UiScaleMode = mode, ScreenMatchMode = match, MatchWidthOrHeight = weight, ReferenceResolution = new Vector2(800, 600) };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h), 0), 4);
    }
}
