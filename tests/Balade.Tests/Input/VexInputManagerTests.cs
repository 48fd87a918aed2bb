/*
 * Checks how touches, the mouse wheel and keys become the values the map cameras read: press,
 * release, tap, move, zoom and key state. A test builds a MapWorld, passes one frame of input to
 * each Tick and reads the pointer's fields afterwards. Touches enter with y growing upwards, while
 * the tap and mouse positions come out with y growing downwards. The device tests follow the same
 * pattern but read the static VexDevice, which is why both classes share one collection that does
 * not run in parallel.
 */
using System.Numerics;
using Balade.Input;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Raylib.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Geo;
using static Balade.Tests.Geo.MapWorld;

namespace Balade.Tests.Input;

/// <summary>The pointer model: what one frame's touches become, as the cameras read it in the next frame.</summary>
[Collection(PointerModelCollection.Name)]
public sealed class VexInputManagerTests
{
    /// <summary>
    /// The limit is the width divided by 20, 54 pixels for 1080 and 64 for 1280, and it is
    /// exclusive: a slide of 53.9 is a tap, one of 54 is not.
    /// </summary>
    [Theory]
    [InlineData(1080, 0f, true)]
    [InlineData(1080, 53.9f, true)]
    [InlineData(1080, 54f, false)]
    [InlineData(1080, 200f, false)]
    [InlineData(1280, 63f, true)]
    [InlineData(1280, 64f, false)]
    public void A_lift_within_a_twentieth_of_the_width_is_a_tap_at_its_top_left_position(int width, float slide, bool tap)
    {
        var world = new MapWorld(width, 720);
        var pointer = world.Pointer;
        // A frame without touches comes first, and the threshold for this window width is checked
        // after it.
        world.Tick();
        Assert.Equal(width / 20, pointer.mPixelDeltaForClic);

        world.Tick([Finger(100, 600, TouchPhase.Began)]);
        Assert.True(pointer.mClicDown);
        world.Tick([Finger(100 + slide, 600, TouchPhase.Ended)]);

        Assert.True(pointer.mClicUp);
        Assert.Equal(tap, pointer.HasTap());
        // The touch is at y = 600 in a window 720 high, so the tap is reported at 720 - 600 = 120.
        // Without a tap the position is the NoTap marker.
        Assert.Equal(tap ? new Vector2(100 + slide, 120) : VexInputManager.NoTap, pointer.GetClicMousePos());

        // Every per-frame output lasts one frame.
        world.Tick();
        Assert.False(pointer.mClicUp);
        Assert.False(pointer.HasTap());
    }

    [Fact]
    public void A_moving_finger_reports_its_move_and_a_resting_one_reports_none()
    {
        var world = new MapWorld();
        var pointer = world.Pointer;
        world.Tick([Finger(640, 360, TouchPhase.Began)]);
        Assert.Equal(Vector2.Zero, pointer.GetMoveDelta());

        // Up the screen by 36 pixels: y grows downwards in the model.
        world.Tick([Finger(704, 396, TouchPhase.Moved)]);
        Assert.Equal(new Vector2(64f / 1280f, -36f / 720f), pointer.GetMoveDelta());
        Assert.Equal(new Vector2(704, 324), pointer.GetMousePosition());

        world.Tick([Finger(704, 396, TouchPhase.Stationary)]);
        Assert.Equal(Vector2.Zero, pointer.GetMoveDelta());

        // A jump of a tenth of the width or more (another finger became touch 0) is no move.
        world.Tick([Finger(704 + 128, 396, TouchPhase.Moved)]);
        Assert.Equal(Vector2.Zero, pointer.GetMoveDelta());

        world.Tick();
        Assert.Equal(Vector2.Zero, pointer.GetMoveDelta());
        Assert.False(pointer.MouseIsPressed());
    }

    /// <summary>
    /// Spreading from 200 to 240 pixels gives 40 * 10 / 1468.6, about 0.272; closing to 160 gives
    /// the same value negative. An unchanged spread gives zero.
    /// </summary>
    [Theory]
    [InlineData(200f, 240f)]
    [InlineData(200f, 160f)]
    [InlineData(300f, 300f)]
    public void Two_fingers_give_ten_times_their_spread_over_the_diagonal_and_nothing_on_landing(float from, float to)
    {
        var world = new MapWorld();
        var pointer = world.Pointer;
        // The landing frame has no earlier spread to compare with, so it must report zero and not
        // the full 200 pixels.
        world.Tick(Pinch(from, TouchPhase.Began));
        Assert.Equal(0f, pointer.GetMouseScrollWheel());

        world.Tick(Pinch(to, TouchPhase.Moved));
        var diagonal = MathF.Sqrt((1280f * 1280f) + (720f * 720f));
        Assert.Equal((to - from) * 10f / diagonal, pointer.GetMouseScrollWheel(), 5);
        // While two fingers are down, the model reports neither a press nor a tap, so a pinch
        // cannot also drag or select.
        Assert.False(pointer.MouseIsPressed());
        Assert.False(pointer.HasTap());

        world.Tick(Pinch(to, TouchPhase.Stationary));
        Assert.Equal(0f, pointer.GetMouseScrollWheel());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void The_windows_wheel_reaches_the_model_as_a_pinch_of_forty_pixels_a_step(float steps)
    {
        var world = new MapWorld();
        var pointer = world.Pointer;
        var mapper = new PointerTouchMapper();
        var wheelSeen = 0f;
        // The wheel turns in frame 0 alone, but the mapper may spread the pinch over several
        // frames. The zoom is therefore summed over twelve frames, and the total is compared, not
        // its distribution.
        for (var frame = 0; frame < 12; frame++)
        {
            var sample = new PointerSample(new Vector2(640, 360), false, false, frame == 0 ? steps : 0f);
            world.Tick([.. mapper.Update(sample)]);
            wheelSeen += pointer.GetMouseScrollWheel();
        }

        var diagonal = MathF.Sqrt((1280f * 1280f) + (720f * 720f));
        Assert.Equal(steps * mapper.WheelStepPixels * 10f / diagonal, wheelSeen, 4);
    }

    [Fact]
    public void A_press_over_the_ui_neither_counts_as_down_nor_moves_the_start_of_the_next_tap()
    {
        var world = new MapWorld();
        UiSystem.For(world.Engine);
        // The panel covers x from 0 to 300 and y from 0 to 200, counted from the bottom left like
        // the touches.
        Panel(world, new Vector2(0, 0), new Vector2(300, 200));
        var pointer = world.Pointer;

        world.Tick([Finger(600, 400, TouchPhase.Began)]);
        world.Tick([Finger(600, 400, TouchPhase.Ended)]);
        world.Tick();

        // Down over the panel: no press, the start stays at the earlier press; up over it: no release.
        world.Tick([Finger(100, 100, TouchPhase.Began)]);
        Assert.False(pointer.mClicDown);
        // The start is kept as the touch gave it, with y = 400 from the bottom, unlike the tap
        // position, which is flipped.
        Assert.Equal(new Vector3(600, 400, 0), pointer.mStartPosition);
        world.Tick([Finger(100, 100, TouchPhase.Ended)]);
        Assert.False(pointer.mClicUp);

        // The tap test compares with the older start, 500 pixels away.
        Assert.False(pointer.HasTap());

        // It ignores the UI: down beside the panel, up on it, is a tap but no release for the cameras.
        world.Tick();
        // The press is 10 pixels right of the panel's edge and the lift 10 pixels inside it. The
        // slide of 20 pixels is below the limit of 64, so it is a tap, at y = 720 - 150 = 570.
        world.Tick([Finger(310, 150, TouchPhase.Began)]);
        Assert.True(pointer.mClicDown);
        world.Tick([Finger(290, 150, TouchPhase.Ended)]);
        Assert.False(pointer.mClicUp);
        Assert.Equal(new Vector2(290, 570), pointer.GetClicMousePos());
    }

    [Fact]
    public void An_overlay_that_takes_the_press_or_the_release_keeps_it_from_the_cameras_for_that_frame_only()
    {
        var world = new MapWorld();
        var pointer = world.Pointer;
        var overlay = new SceneObject(world.Engine, "Overlay").AddComponent<OverlayTakingPointer>();

        // The flag makes the overlay claim the press during this frame's updates, before the
        // results are read.
        overlay.TakeDown = true;
        world.Tick([Finger(600, 400, TouchPhase.Began)]);
        Assert.False(pointer.mClicDown);
        // The claim is used up within the frame; if it stayed set, the next press would be
        // swallowed too.
        Assert.False(pointer.mManagePowerUIMouseDown);

        overlay.TakeDown = false;
        overlay.TakeUp = true;
        world.Tick([Finger(600, 400, TouchPhase.Ended)]);
        Assert.False(pointer.mClicUp);

        overlay.TakeUp = false;
        // With both flags cleared, a new press and lift must reach the cameras again.
        world.Tick([Finger(600, 400, TouchPhase.Began)]);
        world.Tick([Finger(600, 400, TouchPhase.Ended)]);
        Assert.True(pointer.mClicUp);
    }

    [Fact]
    public void A_minimised_window_leaves_every_value_finite_and_the_press_unrecorded()
    {
        var world = new MapWorld();
        var pointer = world.Pointer;
        world.Tick([Finger(600, 400, TouchPhase.Began)]);
        // Moves and pinches are divided by the window's size, so a size of zero could give
        // infinite or undefined values that would spread into the cameras.
        world.Display.Width = 0;
        world.Display.Height = 0;
        world.Tick([Finger(650, 420, TouchPhase.Moved)]);
        world.Tick(Pinch(200, TouchPhase.Began));
        world.Tick(Pinch(260, TouchPhase.Moved));

        Assert.Equal(Vector2.Zero, pointer.GetMoveDelta());
        Assert.Equal(0f, pointer.GetMouseScrollWheel());
        Assert.True(float.IsFinite(pointer.mMousePosition.X) && float.IsFinite(pointer.mMousePosition.Y));

        // Once the window has a size again, the next press must count at once, with nothing left
        // over from the frames at size zero.
        world.Display.Width = 1280;
        world.Display.Height = 720;
        world.Tick([Finger(600, 400, TouchPhase.Began)]);
        Assert.True(pointer.mClicDown);
    }

    [Fact]
    public void The_map_keys_are_read_with_the_pointer_and_the_arrows_can_be_left_to_a_walker()
    {
        var world = new MapWorld();
        var pointer = world.Pointer;
        // The keys given to Tick are the ones held in that frame. Right and Up combine to (1, 1),
        // and Plus gives a zoom of 1; below, PageDown gives -1.
        world.Tick(null, Key.Right, Key.Up, Key.Plus);
        Assert.Equal(new Vector2(1, 1), pointer.mKeyMove);
        Assert.Equal(1f, pointer.mKeyZoom);

        world.Tick(null, Key.Left, Key.PageDown, Key.Home);
        Assert.Equal(new Vector2(-1, 0), pointer.mKeyMove);
        Assert.Equal(-1f, pointer.mKeyZoom);
        Assert.True(pointer.mKeyHome);

        // Home counts the frame it goes down, not while held.
        world.Tick(null, Key.Home);
        Assert.False(pointer.mKeyHome);

        // With this switch off, the model ignores the arrows, so a walker can use them without the
        // map moving too.
        pointer.mArrowKeys = false;
        world.Tick(null, Key.Left, Key.Up);
        Assert.Equal(Vector2.Zero, pointer.mKeyMove);
    }

    [Fact]
    public void The_model_is_one_per_engine_on_an_object_named_ClicManager()
    {
        var a = new MapWorld();
        var b = new MapWorld();
        var first = VexInputManager.GetInstance(a.Engine);
        var other = VexInputManager.GetInstance(b.Engine);

        // A repeated request returns the existing model, and the scene search below confirms that
        // no second one was added.
        Assert.Same(first, VexInputManager.GetInstance(a.Engine));
        Assert.NotSame(first, other);
        Assert.Equal(VexInputManager.ObjectName, first.GameObject.Name);
        Assert.Single(a.Engine.Scene.FindObjectsOfType<VexInputManager>());
    }

    /// <summary>
    /// Places two fingers symmetrically around (640, 360), the middle of a 1280 x 720 window: a
    /// distance of 200 puts them at x = 540 and 740. The second needs id 1 to count as another
    /// finger.
    /// </summary>
    private static Touch[] Pinch(float distance, TouchPhase phase) =>
        [Finger(640 - (distance / 2), 360, phase), Finger(640 + (distance / 2), 360, phase, 1)];

    private static void Panel(MapWorld world, Vector2 at, Vector2 size)
    {
        var canvas = new SceneObject(world.Engine, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject(world.Engine, "Panel", canvas);
        var rect = panel.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the anchored position is the panel's bottom-left corner,
        // so `at` and `size` read directly as screen pixels.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        // The image gives the raycaster something to hit; an empty rectangle would not block the
        // pointer.
        panel.AddComponent<Image>();
    }

    /// <summary>An overlay UI that takes the pointer during the frame's updates, as the model's hooks expect.</summary>
    private sealed class OverlayTakingPointer : Behaviour
    {
        public bool TakeDown { get; set; }

        public bool TakeUp { get; set; }

        /// <summary>
        /// Claims are repeated in every update while a flag is set, so a test must clear the flag
        /// before the frame it wants to pass through.
        /// </summary>
        protected override void Update()
        {
            var pointer = VexInputManager.GetInstance(Engine);
            if (TakeDown)
            {
                pointer.managePowerUIMouseDown();
            }

            if (TakeUp)
            {
                pointer.managePowerUIMouseUp();
            }
        }
    }
}

/// <summary>The device metrics and the smartphone test: static state, so these never run beside each other.</summary>
[Collection(PointerModelCollection.Name)]
public sealed class VexDeviceTests
{
    /// <summary>
    /// The diagonal is about 1298 pixels, 4.3 inches at 300 dpi, so the screen counts as small.
    /// Without the phone platform flag it is still no smartphone, and the tap limit stays 1080 / 20
    /// = 54.
    /// </summary>
    [Fact]
    public void A_desktop_window_is_never_a_smartphone_and_keeps_the_tablets_tap_threshold()
    {
        var world = new MapWorld(1080, 720);
        world.Display.Dpi = 300f;
        _ = world.Pointer;
        world.Tick();

        Assert.True(VexDevice.IsSmallScreen());
        Assert.False(VexDevice.IsSmartphone());
        Assert.Equal(54, world.Pointer.mPixelDeltaForClic);
        Assert.Equal(300f, VexDevice.DisplayMetricsAndroid.XDPI);
        Assert.Equal(1080, VexDevice.DisplayMetricsAndroid.WidthPixels);
    }

    /// <summary>
    /// The diagonal is about 2203 pixels: 5.5 inches at 400 dpi, which is a phone with a limit of
    /// 1080 / 8 = 135, and 11 inches at 200 dpi, which keeps 1080 / 20 = 54.
    /// </summary>
    [Fact]
    public void On_a_phone_a_screen_under_nine_inches_gets_an_eighth_of_its_width()
    {
        VexDevice.IsPhonePlatform = true;
        try
        {
            var world = new MapWorld(1080, 1920);
            world.Display.Dpi = 400f;
            _ = world.Pointer;
            world.Tick();
            Assert.True(VexDevice.IsSmartphone());
            Assert.Equal(135, world.Pointer.mPixelDeltaForClic);

            // The metrics are static, so this second world's tick replaces those of the first; the
            // phone's checks must come before it.
            var tablet = new MapWorld(1080, 1920);
            tablet.Display.Dpi = 200f;
            _ = tablet.Pointer;
            tablet.Tick();
            Assert.False(VexDevice.IsSmartphone());
            Assert.Equal(54, tablet.Pointer.mPixelDeltaForClic);
        }
        finally
        {
            // The flag is static and would leak into later tests, so it is set back even when an
            // assertion fails.
            VexDevice.IsPhonePlatform = OperatingSystem.IsAndroid();
        }
    }

    /// <summary>
    /// At 96 dpi, 1280 pixels are about 33.9 cm and 720 are 19.05 cm. A density of zero means
    /// unknown and must give a size of zero, not a division by zero. The comparison is exact, so a
    /// different order of arithmetic may fail through rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(96f, 1280f / 96f * 2.54f, 720f / 96f * 2.54f)]
    public void The_physical_size_comes_from_the_windows_density(float dpi, float widthCm, float heightCm)
    {
        var world = new MapWorld();
        world.Display.Dpi = dpi;
        _ = world.Pointer;
        world.Tick();
        Assert.Equal(new Vector2(widthCm, heightCm), VexDevice.GetPhysicalSizeInCm());
        Assert.Equal(new Vector2(widthCm, heightCm) * 10f, VexDevice.GetPhysicalSizeInMm());
    }
}

/// <summary>
/// Tests of one collection run one after another, and the attribute also keeps them from running
/// beside other collections. The static device values need both.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerModelCollection
{
    public const string Name = "Pointer model";
}
