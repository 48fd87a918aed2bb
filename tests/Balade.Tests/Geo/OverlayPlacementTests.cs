/*
 * Checks where OverlayPlacement.Place puts a 500×90 panel: against the right edge, on the floor of
 * 96, lifted over controls in its way unless it would then pass the ceiling of 616.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Geo;

namespace Balade.Tests.Geo;

public sealed class OverlayPlacementTests
{
    private static readonly Vector2 Panel = new(500, 90);

    // A landscape window's row of buttons (bottom 24 to 88) and a portrait window's second row above it.
    private static readonly Rect Next = new(1036, 24, 220, 64);
    private static readonly Rect Back = new(24, 24, 220, 64);
    private static readonly Rect LearnMore = new(230, 104, 260, 64);

    /// <summary>
    /// A lift clears the control's top by 8: 104 + 64 + 8 = 176. There the panel meets the control
    /// at 180, so the stacked case goes on to 180 + 64 + 8 = 252. The 500-high control would need
    /// 612, and 612 + 90 passes 616.
    /// </summary>
    public static TheoryData<string, float, Rect[], float> Cases => new()
    {
        { "nothing on screen: on the band of buttons", 1280, [], 96 },
        { "the landscape row of buttons stays below it", 1280, [Back, Next], 96 },
        { "a control it would cover lifts it", 720, [Back with { X = 476 }, LearnMore], 176 },
        { "stacked controls lift it above both", 720, [LearnMore, LearnMore with { Y = 180 }], 252 },
        { "a control to its left does not", 1280, [LearnMore], 96 },
        { "no room below the title: back on the band", 720, [LearnMore with { Height = 500 }], 96 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sits_at_the_right_clear_of_the_controls_and_of_the_title(string screen, float width, Rect[] controls, float bottom)
    {
        _ = screen;
        var box = OverlayPlacement.Place(Panel, width, floor: 96, ceiling: 616, controls);

        Assert.Equal(new Rect(width - Panel.X - OverlayPlacement.Margin, bottom, Panel.X, Panel.Y), box);
        // In the no-room case the panel goes back to 96 and does cover the control, so only lifted
        // panels are checked for overlap.
        if (bottom > 96)
        {
            Assert.DoesNotContain(controls, c => c.Overlaps(box));
        }
    }
}
