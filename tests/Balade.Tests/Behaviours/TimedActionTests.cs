/*
 * Drives two timed components frame by frame on a LayoutScene and checks where they end up.
 * RotateZ is read through its geometry: Rotating builds a 100 by 100 wheel, frames pass, and
 * RightEdge turns its corners into a unit direction. LaunchButtonAfterTime is read by counting
 * clicks on a Button beside it. Time is passed in as frame steps, so the results don't depend on
 * the machine's speed.
 */
using System.Globalization;
using System.Numerics;
using Balade.Behaviours;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Layout;

namespace Balade.Tests.Behaviours;

public class TimedActionTests
{
    private static (LayoutScene Scene, RotateZ Rotate) Rotating()
    {
        var scene = new LayoutScene();
        var rotate = LayoutScene.Box(scene.Root, "Wheel", 100, 100).GameObject.AddComponent<RotateZ>();
        return (scene, rotate);
    }

    /// <summary>Where the middle of the wheel's right edge has gone on the canvas (y up), one unit from its centre.</summary>
    private static Vector2 RightEdge(RotateZ rotate)
    {
        var c = ((RectTransform)rotate.Transform).GetWorldCorners();
        // Corners 0 and 2 are opposite, so their midpoint is the centre; 2 and 3 share the right
        // edge.
        var centre = (c[0] + c[2]) / 2;
        var right = ((c[2] + c[3]) / 2) - centre;
        // Half the wheel's width is 50, so dividing by it gives length one. Adding 0f below turns
        // a negative zero into plain zero.
        var p = new Vector2(right.X, right.Y) / 50;
        return new Vector2(MathF.Round(p.X, 3) + 0f, MathF.Round(p.Y, 3) + 0f);
    }

    [Theory]
    [InlineData(90f, 2, 0f, 1f)]      // a quarter turn counter-clockwise: right goes up
    [InlineData(-90f, 2, 0f, -1f)]    // clockwise: right goes down
    [InlineData(20f, 9, 0f, 1f)]      // the default speed, over 4.5 s
    [InlineData(45f, 16, 1f, 0f)]     // a whole turn, accumulated
    [InlineData(45f, 2, 0.707f, 0.707f)]
    public void RotateZ_turns_counter_clockwise_for_positive_speeds(float speed, int halfSeconds, float x, float y)
    {
        var (scene, rotate) = Rotating();
        rotate.mRotateSpeed = speed;
        // The expected angles count only the frames after this one, so it must add no turn: 2
        // extra degrees at speed 20 would show after rounding to three places.
        scene.Frame(0.1);

        // Five frames of 0.1 s make half a second: 9 half seconds are 45 frames, and 4.5 s at 20
        // degrees a second gives 90.
        scene.Frames(halfSeconds * 5, dt: 0.1);

        Assert.Equal(new Vector2(x, y), RightEdge(rotate));
    }

    [Theory]
    [InlineData("-45", -45f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(" 12 ", 12f)]
    [InlineData("", 20f)]
    [InlineData("abc", 20f)]
    [InlineData("1,5", 20f)]
    [InlineData("NaN", 20f)]
    public void RotateZ_reads_its_speed_from_initElem_with_a_dot_on_any_machine(string parameters, float speed)
    {
        var (_, rotate) = Rotating();
        var culture = CultureInfo.CurrentCulture;
        // German writes the decimal mark as a comma and groups with a dot, so a culture-bound
        // parse would accept "1,5" and misread "1.5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            rotate.GameObject.SendMessage("initElem", parameters);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(speed, rotate.mRotateSpeed);
    }

    [Fact]
    public void LaunchButtonAfterTime_presses_the_button_once_after_its_delay()
    {
        var scene = new LayoutScene();
        var o = LayoutScene.Box(scene.Root, "Next", 100, 40).GameObject;
        var presses = 0;
        o.AddComponent<Button>().OnClick.AddListener(() => presses++);
        o.AddComponent<LaunchButtonAfterTime>().mDuration = 5;
        scene.Frame(0.1);

        // Even counting the first frame, 4.9 s have passed, short of 5; the next run goes beyond
        // it.
        scene.Run(4.8, dt: 0.1);
        Assert.Equal(0, presses);

        scene.Run(0.3, dt: 0.1);
        Assert.Equal(1, presses);

        scene.Run(10, dt: 0.5);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void LaunchButtonAfterTime_leaves_a_button_that_cannot_be_pressed_and_says_when_there_is_none()
    {
        var scene = new LayoutScene();
        var o = LayoutScene.Box(scene.Root, "Next", 100, 40).GameObject;
        var button = o.AddComponent<Button>();
        var presses = 0;
        button.OnClick.AddListener(() => presses++);
        button.Interactable = false;
        // The delay ends halfway through the run, so zero presses comes from Interactable, not
        // from lack of time.
        o.AddComponent<LaunchButtonAfterTime>().mDuration = 0.5f;
        LayoutScene.Box(scene.Root, "Bare", 10, 10).GameObject.AddComponent<LaunchButtonAfterTime>();

        scene.Run(1, dt: 0.1);

        Assert.Equal(0, presses);
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("LaunchButtonAfterTime.Start: 'Bare'", StringComparison.Ordinal));
    }
}
