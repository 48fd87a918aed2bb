/*
 * Feeds hand-made pointer samples, one per frame, to a `PointerTouchMapper` and checks the touches
 * that come back. A left press gives finger 0, while the wheel or a right drag gives fingers 0 and
 * 1 placed evenly around a centre. The mapper remembers the previous sample, so the order of
 * `Update` calls within a test matters and each test builds its own mapper. The distance helpers
 * read a pinch the way a handler would, from the positions and the deltas of two touches.
 */
using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Raylib.Input;

namespace Balade.Platform.Tests.Raylib;

public class PointerTouchMapperTests
{
    private static readonly Vector2 At = new(300, 200);
    private static readonly int[] BothFingers = [0, 1];

    /// <summary>
    /// `pressed` is the edge of the press and has to be asked for, while released is simply
    /// `!down`. An idle sample therefore also reports a release, and the mapper must answer it with
    /// an empty list when no finger is down.
    /// </summary>
    private static PointerSample Left(Vector2 p, bool down, bool pressed = false) => new(p, down, false, 0f, pressed, !down);

    private static float Distance(IReadOnlyList<Touch> t) => Vector2.Distance(t[0].Position, t[1].Position);

    // The distance the fingers had one frame earlier, as a pinch handler reconstructs it.
    private static float PreviousDistance(IReadOnlyList<Touch> t) =>
        Vector2.Distance(t[0].Position - t[0].DeltaPosition, t[1].Position - t[1].DeltaPosition);

    [Fact]
    public void Left_button_is_finger_zero_through_its_phases()
    {
        var mapper = new PointerTouchMapper();
        Assert.Empty(mapper.Update(Left(At, false)));

        var began = Assert.Single(mapper.Update(Left(At, true, pressed: true)));
        Assert.Equal((0, At, Vector2.Zero, TouchPhase.Began), (began.FingerId, began.Position, began.DeltaPosition, began.Phase));

        var still = Assert.Single(mapper.Update(Left(At, true)));
        Assert.Equal(TouchPhase.Stationary, still.Phase);

        // The delta is measured from the previous sample, not from where the press began. This
        // frame gives (15, -5), and the ending frame at (20, -5) gives only (5, 0).
        var moved = Assert.Single(mapper.Update(Left(At + new Vector2(15, -5), true)));
        Assert.Equal((TouchPhase.Moved, new Vector2(15, -5)), (moved.Phase, moved.DeltaPosition));

        var ended = Assert.Single(mapper.Update(Left(At + new Vector2(20, -5), false)));
        Assert.Equal((TouchPhase.Ended, At + new Vector2(20, -5), new Vector2(5, 0)), (ended.Phase, ended.Position, ended.DeltaPosition));

        Assert.Empty(mapper.Update(Left(At, false)));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_begins_and_ends()
    {
        var mapper = new PointerTouchMapper();
        // The button is already up in this sample and only the two edges tell of the click. The
        // mapper must begin the finger from the press edge and keep the end for the next frame,
        // since one touch carries a single phase.
        Assert.Equal(TouchPhase.Began, Assert.Single(mapper.Update(new PointerSample(At, false, false, 0, LeftPressed: true, LeftReleased: true))).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(mapper.Update(Left(At, false))).Phase);
        Assert.Empty(mapper.Update(Left(At, false)));
    }

    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(2f, 80f)]
    [InlineData(-1f, -40f)]
    public void Wheel_is_a_pinch_around_the_pointer(float steps, float change)
    {
        var mapper = new PointerTouchMapper { PinchStartDistance = 200, WheelStepPixels = 40, WheelQuietFrames = 3 };

        // The step that opens the pinch does not move the fingers yet: they begin 200 apart. Its
        // change shows one frame later, so two steps of 40 give 280 then and one step back gives
        // 160.
        var began = mapper.Update(new PointerSample(At, false, false, steps));
        Assert.Equal(2, began.Count);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(200f, Distance(began), 3);
        Assert.Equal(At, (began[0].Position + began[1].Position) / 2f);

        var moved = mapper.Update(new PointerSample(At, false, false, 0));
        Assert.All(moved, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal(200f + change, Distance(moved), 3);
        // The positions minus their deltas must give the old distance again, otherwise a handler
        // that compares the two distances would zoom by a wrong amount.
        Assert.Equal(200f, PreviousDistance(moved), 3);
        Assert.Equal(BothFingers, moved.Select(t => t.FingerId));
    }

    [Fact]
    public void Wheel_pinch_keeps_going_while_the_wheel_turns_then_lifts_after_quiet_frames()
    {
        var mapper = new PointerTouchMapper { PinchStartDistance = 200, WheelStepPixels = 40, WheelQuietFrames = 2 };
        // This step opens the pinch at 200 and its 40 pixels appear in the first pass of the loop.
        // The loop's own step appears in the second pass, hence 240 and then 280. Two stationary
        // frames follow, as `WheelQuietFrames` is 2, and then the fingers lift.
        mapper.Update(new PointerSample(At, false, false, 1));
        var phases = new List<(TouchPhase Phase, float Distance)>();
        foreach (var wheel in new[] { 1f, 0f, 0f, 0f, 0f, 0f })
        {
            var t = mapper.Update(new PointerSample(At, false, false, wheel));
            // `Canceled` with distance 0 marks an empty list here, because reading `t[0]` would
            // throw once the fingers are gone.
            phases.Add(t.Count == 0 ? (TouchPhase.Canceled, 0f) : (t[0].Phase, MathF.Round(Distance(t))));
        }

        Assert.Equal(
            new[] { (TouchPhase.Moved, 240f), (TouchPhase.Moved, 280f), (TouchPhase.Stationary, 280f), (TouchPhase.Stationary, 280f), (TouchPhase.Ended, 280f), (TouchPhase.Canceled, 0f) },
            phases);
    }

    [Fact]
    public void Closing_fingers_stop_at_the_minimum_distance()
    {
        var mapper = new PointerTouchMapper { PinchStartDistance = 100, WheelStepPixels = 40, MinimumDistance = 10 };
        // Five steps back ask for 100 - 200 = -100, which would make the fingers cross. The
        // distance stops at 10 instead.
        mapper.Update(new PointerSample(At, false, false, -5));
        var t = mapper.Update(new PointerSample(At, false, false, 0));
        Assert.Equal(10f, Distance(t), 3);
    }

    [Fact]
    public void Right_drag_spreads_the_fingers_upwards_and_closes_them_downwards()
    {
        var mapper = new PointerTouchMapper { PinchStartDistance = 200 };
        var began = mapper.Update(new PointerSample(At, false, true));
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));

        // Only the vertical way from the press counts: 50 up gives 200 + 50 = 250, the 7 sideways
        // is ignored and the centre stays at the press point. The next sample lies 30 below the
        // press, so it gives 170, whatever the frame between was.
        var up = mapper.Update(new PointerSample(At + new Vector2(7, 50), false, true));
        Assert.Equal(250f, Distance(up), 3);
        Assert.Equal(At, (up[0].Position + up[1].Position) / 2f);

        var down = mapper.Update(new PointerSample(At + new Vector2(0, -30), false, true));
        Assert.Equal(170f, Distance(down), 3);
        Assert.Equal(250f, PreviousDistance(down), 3);

        var still = mapper.Update(new PointerSample(At + new Vector2(0, -30), false, true));
        Assert.All(still, t => Assert.Equal(TouchPhase.Stationary, t.Phase));

        var ended = mapper.Update(new PointerSample(At + new Vector2(0, -30), false, false));
        Assert.All(ended, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Empty(mapper.Update(new PointerSample(At, false, false)));
    }

    [Fact]
    public void One_gesture_at_a_time()
    {
        var mapper = new PointerTouchMapper();
        mapper.Update(Left(At, true, pressed: true));

        // Wheel and right button while the finger is down do not add fingers.
        var during = mapper.Update(new PointerSample(At, true, true, 3));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(during).Phase);

        // Released with the right button still held: the finger ends, then the drag pinch begins.
        Assert.Equal(TouchPhase.Ended, Assert.Single(mapper.Update(new PointerSample(At, false, true))).Phase);
        // The right button was held throughout, yet its pinch has to wait one more frame. If it
        // began together with the end of the finger, finger 0 would appear twice in one list.
        var next = mapper.Update(new PointerSample(At, false, true));
        Assert.Equal(2, next.Count);
        Assert.All(next, t => Assert.Equal(TouchPhase.Began, t.Phase));
    }
}
