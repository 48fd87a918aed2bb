/*
 * Checks zooming a scroll view by pinch, wheel and buttons, the point it zooms about, and the
 * blocking of drags during a pinch. Input goes in one frame at a time: Touches sends one set of
 * fingers, and Pinch strings five such frames together. The target, _currentZoom, changes at once
 * while the content's scale follows over later frames, so tests call Settle before they read the
 * scale.
 */
using System.Numerics;
using Balade.Gestures;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Setters;

namespace Balade.Tests.Gestures;

/// <summary>A 400 x 300 view in the middle of the 1280 x 720 screen, its content a 400 x 300 picture.</summary>
public sealed class PinchZoomTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly SetterScene _scene = new();
    private readonly PanProbe _view;
    private readonly RectTransform _content;

    public PinchZoomTests()
    {
        UiSystem.For(_scene.Engine);
        var view = _scene.CreateUi("Map");
        ((RectTransform)view.Transform).SizeDelta = new Vector2(400, 300);
        var content = _scene.CreateUi("Picture", view);
        _content = (RectTransform)content.Transform;
        _content.SizeDelta = new Vector2(400, 300);
        content.AddComponent<Image>();
        _view = view.AddComponent<PanProbe>();
        _view.Content = _content;
        // Unrestricted movement keeps the view from pulling the content back to its edges, which
        // would shift the points compared below.
        _view.MovementType = MovementType.Unrestricted;
        _scene.Frame();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The zoom is end spread over start spread, held between 1 and 10: 160 / 80 gives 2, 2000 / 80
    /// = 25 is cut to 10, and 40 / 80 = 0.5 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(80, 160, 2f)]
    [InlineData(80, 120, 1.5f)]
    [InlineData(80, 2000, 10f)]
    [InlineData(80, 40, 1f)]
    [InlineData(80, 80, 1f)]
    public void A_pinch_zooms_by_the_ratio_of_the_spreads_within_the_limits(float startSpread, float endSpread, float zoom)
    {
        Pinch(Centre, startSpread, endSpread);

        Assert.Equal(zoom, _view._currentZoom, 3);
        Settle();
        Assert.Equal(zoom, _content.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(700, 400)]
    [InlineData(500, 250)]
    [InlineData(640, 360)]
    public void The_point_between_the_fingers_stays_under_them(float x, float y)
    {
        var centre = new Vector2(x, y);
        // The place is kept as a fraction of the picture, so it can be compared before and after
        // the threefold zoom.
        var before = OnContent(centre);

        Pinch(centre, 60, 180);
        Lift();
        Settle();

        Assert.Equal(3f, _content.LocalScale.X, 2);
        var after = OnContent(centre);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }

    [Fact]
    public void Fingers_that_land_on_one_spot_skip_the_step_instead_of_losing_the_content()
    {
        // Both fingers share one position, so the spread is zero and a ratio over it would not be
        // finite.
        Touches(new Touch(0, Centre, Vector2.Zero, TouchPhase.Began), new Touch(1, Centre, Vector2.Zero, TouchPhase.Began));
        Touches(new Touch(0, Centre, Vector2.Zero, TouchPhase.Stationary), new Touch(1, Centre, Vector2.Zero, TouchPhase.Stationary));
        Assert.Equal(1f, _view._currentZoom);

        // Spread apart, the pinch measures from the first usable spread.
        Touches(Finger(0, Centre, -40, TouchPhase.Moved), Finger(1, Centre, 40, TouchPhase.Moved));
        // The spread of 80 in the previous frame became the base, so 160 gives a zoom of 2.
        Touches(Finger(0, Centre, -80, TouchPhase.Moved), Finger(1, Centre, 80, TouchPhase.Moved));
        Settle();

        Assert.True(float.IsFinite(_content.LocalScale.X) && float.IsFinite(_content.LocalPosition.X));
        Assert.Equal(2f, _view._currentZoom, 3);
        Assert.Equal(2f, _content.LocalScale.X, 2);
    }

    /// <summary>
    /// The new zoom is zoom x (1 + wheel x sensitivity), within 1 and 10. So 2 x (1 + 0.1 x 2) =
    /// 2.4, 9 x 2 = 18 is cut to 10, and 1.2 x 0.5 = 0.6 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.1f, 1f, 2.2f)]
    [InlineData(1f, 1f, 1f, 2f)]
    [InlineData(9f, 1f, 1f, 10f)]
    [InlineData(1.2f, -0.5f, 1f, 1f)]
    [InlineData(2f, 0.1f, 2f, 2.4f)]
    public void A_wheel_step_over_the_view_multiplies_the_zoom_within_the_limits(float zoom, float wheel, float sensitivity, float expected)
    {
        _view._currentZoom = zoom;
        _view._mouseWheelSensitivity = sensitivity;

        _scene.Frame(i =>
        {
            i.SetMousePosition(OnView(60, 40));
            i.AddScroll(wheel);
        });

        Assert.Equal(expected, _view._currentZoom, 3);
        // The logged figure is the zoom after limiting, so the third row expects 10 and not 18.
        Assert.Contains($"OnPinch: {expected.ToString(System.Globalization.CultureInfo.InvariantCulture)}, minzoom: 1", _scene.Captured.Infos);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_and_not_when_the_pointer_is_elsewhere()
    {
        var pointer = OnView(120, -60);
        var before = OnContent(pointer);
        _scene.Frame(i =>
        {
            i.SetMousePosition(pointer);
            i.AddScroll(1);
        });
        Settle();
        var after = OnContent(pointer);
        Assert.Equal(2f, _content.LocalScale.X, 2);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);

        _scene.Frame(i =>
        {
            // The view reaches only 200 to the left of its centre. The doubled picture now extends
            // to 520 on that side, so the pointer is still over the picture but outside the view,
            // and it is the view that decides.
            i.SetMousePosition(OnView(-400, 0));
            i.AddScroll(1);
        });
        Assert.Equal(2f, _view._currentZoom);
    }

    [Theory]
    [InlineData(0.05, 2f)]
    [InlineData(5.0, 2f)]
    [InlineData(1000.0, 2f)]
    public void The_scale_moves_towards_the_target_and_a_long_frame_lands_on_it_without_overshooting(double frame, float target)
    {
        // Setting the target directly leaves out the gestures and tests only how the scale follows
        // it.
        _view._currentZoom = target;
        var scales = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            // The frame is driven by hand so that the clock can advance by the length under test.
            _scene.Input.BeginFrame();
            _scene.Clock.Advance(frame);
            _scene.Engine.Tick();
            scales.Add(_content.LocalScale.X);
        }

        // A step in proportion to the frame time would pass the target on a long frame, so the
        // scale must stay between its start and the target.
        Assert.All(scales, s => Assert.InRange(s, 1f, target + 0.0001f));
        // A list equal to its sorted copy never decreases, so the scale does not swing back.
        Assert.Equal(scales.Order(), scales);
        Assert.InRange(MathF.Abs(scales[^1] - target), 0f, 0.001f);

        // Within 0.001 of the target, the scale no longer changes.
        var settled = _content.LocalScale;
        _scene.Frames(3);
        Assert.Equal(settled, _content.LocalScale);
    }

    [Fact]
    public void Dragging_does_not_pan_during_a_pinch_nor_until_every_finger_is_lifted()
    {
        Touches(Finger(0, Centre, -40, TouchPhase.Began), Finger(1, Centre, 40, TouchPhase.Began));
        var start = _content.AnchoredPosition;
        // The move is asked for while two fingers are down, and must be ignored.
        _view.Move(start + new Vector2(50, 0));
        Assert.Equal(start, _content.AnchoredPosition);

        // One finger lifted: still no panning.
        Touches(Finger(0, Centre, -40, TouchPhase.Stationary));
        _view.Move(start + new Vector2(50, 0));
        Assert.Equal(start, _content.AnchoredPosition);

        // The frame without touches is what allows panning again; the next move must take effect.
        Lift();
        _view.Move(_content.AnchoredPosition + new Vector2(50, 0));
        Assert.NotEqual(start, _content.AnchoredPosition);
    }

    /// <summary>
    /// Each press multiplies or divides by 1.5. Two presses give 2.25, and one step out gives 1.5.
    /// Eight would give about 25.6 and stop at 10, so one step out gives 6.67.
    /// </summary>
    [Theory]
    [InlineData(2, 1.5f)]
    [InlineData(8, 10f)]
    public void The_zoom_buttons_step_about_the_view_centre_within_the_limits(int presses, float outAfterIn)
    {
        for (var i = 0; i < presses; i++)
        {
            _view.zoomIn();
        }

        Assert.Equal(MathF.Min(10f, MathF.Pow(1.5f, presses)), _view._currentZoom, 3);
        _view.zoomOut();
        Assert.Equal(outAfterIn == 10f ? 10f / 1.5f : 1.5f, _view._currentZoom, 3);
        // Twenty steps out are more than enough to come down from 10, so the zoom must rest
        // exactly on the lower limit.
        for (var i = 0; i < 20; i++)
        {
            _view.zoomOut();
        }

        Assert.Equal(1f, _view._currentZoom);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.8f)]
    public void Moving_the_pivot_leaves_the_rectangle_where_it_is_on_screen(float px, float py)
    {
        // A scale other than 1 matters here: moving the pivot by half the width, 200, must shift
        // the position by 200 x 2.5 = 500. At scale 1, leaving the factor out would go unnoticed.
        _content.LocalScale = new Vector3(2.5f);
        var before = _content.GetScreenRect();

        PinchableScrollRect2.SetPivot(_content, new Vector2(px, py));

        var after = _content.GetScreenRect();
        Assert.Equal(new Vector2(px, py), _content.Pivot);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        // A null rectangle must be accepted without an exception.
        PinchableScrollRect2.SetPivot(null, Vector2.Zero);
    }

    /// <summary>
    /// The movement delta is left at zero, so a pinch can be measured only from the finger
    /// positions.
    /// </summary>
    private static Touch Finger(int id, Vector2 centre, float dx, TouchPhase phase) => new(id, centre + new Vector2(dx, 0), Vector2.Zero, phase);

    private void Pinch(Vector2 centre, float startSpread, float endSpread)
    {
        Touches(Finger(0, centre, -startSpread / 2, TouchPhase.Began), Finger(1, centre, startSpread / 2, TouchPhase.Began));
        for (var step = 1; step <= 4; step++)
        {
            // From 80 to 160 the four steps are 100, 120, 140 and 160. Each finger takes half, so
            // the midpoint stays still.
            var spread = startSpread + ((endSpread - startSpread) * step / 4);
            Touches(Finger(0, centre, -spread / 2, TouchPhase.Moved), Finger(1, centre, spread / 2, TouchPhase.Moved));
        }
    }

    /// <summary>A screen point at that offset from the view's centre.</summary>
    private Vector2 OnView(float dx, float dy) => _view.RectTransform.GetScreenRect().Center + new Vector2(dx, dy);

    /// <summary>Where a screen point falls on the picture, from its lower-left corner (0, 0) to its upper-right one (1, 1).</summary>
    private Vector2 OnContent(Vector2 screen)
    {
        Assert.True(UiGeometry.ScreenToLocal(_content, screen, out var local));
        var r = _content.Rect;
        // Both the point and the rectangle are in the content's own frame, so scale and position
        // cancel out and only the place on the picture remains.
        return new Vector2((local.X - r.XMin) / r.Width, (local.Y - r.YMin) / r.Height);
    }

    private void Touches(params Touch[] touches) => _scene.Frame(i => i.SetTouches(touches));

    private void Lift() => _scene.Frame(i => i.SetTouches([]));

    private void Settle()
    {
        // Fingers left down would keep the pinch going, so they are lifted before the scale is
        // given 120 frames to reach its target.
        _scene.Input.SetTouches([]);
        _scene.Frames(120);
    }

    /// <summary>Moves the content the way a drag does.</summary>
    public sealed class PanProbe : PinchableScrollRect2
    {
        /// <summary>
        /// Calling the inherited method directly tests the block on panning without having to
        /// simulate a drag.
        /// </summary>
        public void Move(Vector2 position) => SetContentAnchoredPosition(position);
    }
}
