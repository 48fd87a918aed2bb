/*
 * Checks the components that derive a layout direction, size, scale or fitting mode from the shape
 * of the screen, of a parent or of a picture. Each test builds a small tree in a LayoutScene, adds
 * the component under test, runs frames so that it acts, and compares the result with a value
 * worked out by hand or by formula. Several then change the screen, the parent or the picture and
 * run again, to show that the component keeps following. Screens of zero size stand for a
 * minimised window, where the earlier value must stay.
 */
using System.Numerics;
using Balade.Layout;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Tests.Layout;

public class RatioFittingTests
{
    /// <summary>
    /// The buffer holds four bytes per pixel. The tests use the picture just for its width and
    /// height, so its content is left at zero.
    /// </summary>
    private static Sprite Picture(int width, int height) => new(new Texture2D(width, height, new byte[width * height * 4]));

    [Theory]
    [InlineData(1280, 720, FlipMode.InitialToHorizontal, true)]
    [InlineData(720, 1280, FlipMode.InitialToHorizontal, false)]
    [InlineData(1000, 1000, FlipMode.InitialToHorizontal, false)]  // exactly the flip ratio: vertical
    [InlineData(1280, 720, FlipMode.InitialToVertical, false)]
    [InlineData(720, 1280, FlipMode.InitialToVertical, true)]
    public void AutoFlipRatio_lays_the_children_in_a_row_or_a_column_by_the_screen_shape(int width, int height, FlipMode mode, bool horizontal)
    {
        var scene = new LayoutScene(width, height);
        var panel = LayoutScene.Stretched(scene.Root, "Panel").GameObject;
        // The mode is set before the first frame, so the first evaluation already uses it.
        // InitialToVertical turns the choice round: a wide screen gives a column and a tall one a
        // row.
        panel.AddComponent<AutoFlipRatio>().FlipMode = mode;

        scene.Frame();

        Assert.Equal(horizontal, panel.GetComponent<HorizontalLayoutGroup>() is not null);
        Assert.Equal(!horizontal, panel.GetComponent<VerticalLayoutGroup>() is not null);
    }

    [Fact]
    public void AutoFlipRatio_follows_live_resizes_and_ignores_a_minimised_window()
    {
        var scene = new LayoutScene(1280, 720);
        var panel = LayoutScene.Stretched(scene.Root, "Panel").GameObject;
        panel.AddComponent<AutoFlipRatio>();
        scene.Frame();

        scene.Resize(720, 1280);
        scene.Frame();
        // Assert.Single demands that the old group is gone within the same frame, so the panel
        // never ends a frame with a row and a column group together. The new group stretches
        // children across its direction, not along it.
        var vertical = Assert.Single(panel.Components.OfType<HorizontalOrVerticalLayoutGroup>());
        Assert.IsType<VerticalLayoutGroup>(vertical);
        Assert.True(vertical.ChildForceExpandWidth);
        Assert.False(vertical.ChildForceExpandHeight);

        scene.Resize(0, 0);
        scene.Frame();
        // The same instance must survive: a 0×0 screen has no ratio, so it may not cause even a
        // rebuild of the same kind of group.
        Assert.Same(vertical, Assert.Single(panel.Components.OfType<HorizontalOrVerticalLayoutGroup>()));

        scene.Resize(1920, 1080);
        scene.Frame();
        var horizontal = Assert.IsType<HorizontalLayoutGroup>(Assert.Single(panel.Components.OfType<HorizontalOrVerticalLayoutGroup>()));
        Assert.False(horizontal.ChildForceExpandWidth);
        Assert.True(horizontal.ChildForceExpandHeight);
    }

    /// <summary>
    /// The width is height × screen ratio, cut to a whole number: 1000 × 1920 / 1080 = 1777.8
    /// becomes 1777. A screen height of zero would make the ratio infinite or undefined, so the
    /// rectangle keeps its 300.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 562)]    // 562.5 truncated
    [InlineData(1920, 1080, 1777)]
    [InlineData(1000, 1000, 1000)]
    [InlineData(0, 0, 300)]          // minimised: unchanged, not 2147483647
    [InlineData(1280, 0, 300)]
    public void ManageViewPortSize_gives_the_rectangle_the_screen_shape_at_its_height(int width, int height, float sizeX)
    {
        var scene = new LayoutScene(width, height);
        var view = LayoutScene.Box(scene.Root, "View", 300, 1000);
        view.GameObject.AddComponent<ManageViewPortSize>();

        scene.Frame();

        Assert.Equal(new Vector2(sizeX, 1000), view.SizeDelta);
    }

    /// <summary>
    /// The scale depends on how many times one shape is wider than the other, whichever way round.
    /// For a 4:1 picture in a square parent the factor is 4, and half the excess gives (4 - 1) ×
    /// 0.5 + 1 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2, 1, 2.5f)]      // 0.3 is taken as 0.5: a = 2 / 0.5 = 4, (4 - 1) * 0.5 + 1
    [InlineData(1f, 2, 1, 1.5f)]        // a square picture in a parent twice as wide
    [InlineData(2f, 2, 1, 1f)]          // the same shape: no enlargement
    [InlineData(4f, 1, 1, 2.5f)]        // a wide picture in a square parent
    public void SetScaleByRatio_enlarges_a_picture_by_half_its_departure_from_the_parent_shape(float pictureRatio, float parentWidth, float parentHeight, float scale)
    {
        var scene = new LayoutScene();
        var parent = LayoutScene.Box(scene.Root, "Frame", parentWidth * 100, parentHeight * 100).GameObject;
        var holder = LayoutScene.Stretched(parent, "Holder").GameObject;
        var own = holder.AddComponent<AspectRatioFitter>();
        var image = LayoutScene.Stretched(holder, "Image").GameObject;
        image.AddComponent<AspectRatioFitter>().AspectRatio = pictureRatio;
        holder.AddComponent<SetScaleByRatio>();

        scene.Frame();

        // The holder's own fitter takes over the child's ratio, with 0.5 as the lowest value.
        Assert.Equal(Math.Max(pictureRatio, 0.5f), own.AspectRatio, 0.001f);
        Assert.Equal(scale, holder.Transform.LocalScale.X, 0.001f);
        Assert.Equal(scale, holder.Transform.LocalScale.Y, 0.001f);
    }

    [Fact]
    public void SetScaleByRatio_reads_the_picture_of_an_image_or_a_raw_image_and_skips_an_empty_parent()
    {
        var scene = new LayoutScene();
        var parent = LayoutScene.Box(scene.Root, "Frame", 100, 100);
        var holder = LayoutScene.Stretched(parent.GameObject, "Holder").GameObject;
        var image = LayoutScene.Stretched(holder, "Image").GameObject;
        // No fitter is present here, so the ratio has to come from the texture: 300 / 100 = 3 in a
        // square parent gives (3 - 1) × 0.5 + 1 = 2.
        image.AddComponent<RawImage>().Texture = new Texture2D(300, 100, new byte[300 * 100 * 4]);
        holder.AddComponent<SetScaleByRatio>();
        scene.Frame();
        Assert.Equal(2f, holder.Transform.LocalScale.X, 0.001f);

        // A parent without height has no ratio, so the last scale must stay rather than become
        // infinite or NaN.
        parent.SizeDelta = new Vector2(100, 0);
        scene.Frame();
        Assert.Equal(2f, holder.Transform.LocalScale.X, 0.001f);
    }

    [Theory]
    [InlineData(1280, 720, AspectMode.FitInParent)]  // a square picture on a wider screen
    [InlineData(720, 1280, AspectMode.EnvelopeParent)]
    [InlineData(0, 0, AspectMode.EnvelopeParent)]
    public void AdaptSizeFromScreenRatio_fits_a_narrower_picture_inside_its_parent(int width, int height, AspectMode mode)
    {
        var scene = new LayoutScene(width, height);
        var o = LayoutScene.Stretched(scene.Root, "Picture").GameObject;
        o.AddComponent<Image>().Sprite = Picture(100, 100);
        var fitter = o.AddComponent<AspectRatioFitter>();
        // Starting from EnvelopeParent, the FitInParent of the wide screen can only come from the
        // component. That screen's ratio is 1.78 against the picture's 1; at 0×0 the mode stays as
        // it was.
        fitter.AspectMode = AspectMode.EnvelopeParent;
        o.AddComponent<AdaptSizeFromScreenRatio>();

        scene.Frame();

        Assert.Equal(mode, fitter.AspectMode);
    }

    [Fact]
    public void CopyUIRatio_gives_the_fitter_the_other_picture_shape_as_it_changes()
    {
        var scene = new LayoutScene();
        var source = LayoutScene.Box(scene.Root, "Source", 10, 10).GameObject.AddComponent<Image>();
        source.Sprite = Picture(400, 100);
        var o = LayoutScene.Box(scene.Root, "Copy", 10, 10).GameObject;
        var fitter = o.AddComponent<AspectRatioFitter>();
        o.AddComponent<CopyUIRatio>().mImageRef = source;
        scene.Frame();
        Assert.Equal(4f, fitter.AspectRatio);

        // The sprite is replaced after the first copy, so the ratio must be read again and not
        // just once at start: 100 / 200 = 0.5.
        source.Sprite = Picture(100, 200);
        scene.Frame();
        Assert.Equal(0.5f, fitter.AspectRatio);
    }

    [Theory]
    [InlineData(1280, 720, 60f, 10f)]
    [InlineData(720, 1280, 90f, 5f)]
    [InlineData(1000, 1000, 60f, 20f)]
    public void CanvasAspectRatioFromScreen_fills_the_camera_view_at_its_distance_with_the_screen_shape(int width, int height, float fov, float distance)
    {
        var scene = new LayoutScene(width, height);
        var camera = new SceneObject(scene.Engine, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = fov;
        var board = new SceneObject(scene.Engine, "Board").AddComponent<RectTransform>();
        board.SizeDelta = new Vector2(100, 500);
        board.LocalPosition = new Vector3(0, 0, distance);
        board.GameObject.AddComponent<CanvasAspectRatioFromScreen>();

        scene.Frame();

        Assert.Equal((float)width / height * 500, board.SizeDelta.X, 0.01f);
        // The visible height at a distance is 2 × tan(half the view angle) × distance; dividing by
        // 360 halves the angle while turning it into radians. For 90° at distance 5 it is 10, so
        // the 500 high board needs a scale of 0.02.
        var viewHeight = 2 * MathF.Tan(fov * MathF.PI / 360f) * distance;
        Assert.Equal(viewHeight, board.LocalScale.Y * board.SizeDelta.Y, 0.001f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    public void SetSizeToScreen_keeps_the_rectangle_the_screen_size_through_resizes(int width, int height)
    {
        var scene = new LayoutScene();
        // The 200×200 frame in between shows that the size is taken from the screen and not from
        // the parent.
        var panel = LayoutScene.Box(LayoutScene.Box(scene.Root, "Frame", 200, 200).GameObject, "Panel", 50, 50);
        panel.GameObject.AddComponent<SetSizeToScreen>();
        scene.Frames(2);

        scene.Resize(width, height);
        scene.Frames(2);

        Assert.Equal(new Vector2(width, height), panel.Rect.Size);
    }
}
