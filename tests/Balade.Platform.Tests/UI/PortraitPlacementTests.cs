/*
 * Checks that PortraitPlacement swaps a rectangle's placement when the canvas is taller than wide
 * and restores the earlier one when the canvas turns wide or the component is disabled. The tests
 * resize the fixture's display or toggle Enabled, and run a frame before reading the screen
 * rectangle, since the swap is applied there.
 */
using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class PortraitPlacementTests
{
    [Fact]
    public void Tall_canvas_takes_the_portrait_placement_and_a_wide_one_gives_the_template_placement_back()
    {
        var f = new UiFixture(1280, 720);
        var canvas = f.MakeCanvas();

        // A wide panel in the top half of the screen: its own shape must not decide the orientation.
        var band = UiFixture.MakeRect(canvas.GameObject, "Band", new Vector2(0, 0.5f), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var panel = UiFixture.MakeRect(band.GameObject, "Panel", Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var portrait = panel.GameObject.AddComponent<PortraitPlacement>();
        portrait.AnchorMin = Vector2.Zero;
        portrait.AnchorMax = new Vector2(1, 0.5f);
        portrait.SizeDelta = new Vector2(-48, 0);
        f.Frame();
        Assert.False(portrait.IsPortrait);
        Assert.Equal(new Rect(0, 360, 640, 360), panel.GetScreenRect());

        f.Display.Width = 720;
        f.Display.Height = 1280;
        f.Frame();
        Assert.True(portrait.IsPortrait);
        // The band is now 720 × 640 from y = 640, still wider than tall. The panel takes its width
        // less 48, so 672 starting at 24, and its lower half, 320.
        Assert.Equal(new Rect(24, 640, 672, 320), panel.GetScreenRect());

        f.Display.Width = 1920;
        f.Display.Height = 1080;
        f.Frame();
        Assert.False(portrait.IsPortrait);
        Assert.Equal(new Vector2(0.5f, 1), panel.AnchorMax);
        Assert.Equal(Vector2.Zero, panel.SizeDelta);
        Assert.Equal(new Rect(0, 540, 960, 540), panel.GetScreenRect());
    }

    [Fact]
    public void Switched_off_it_puts_the_template_placement_back()
    {
        // Tall from the first frame, so the template placement has to be remembered before the
        // portrait one replaces it.
        var f = new UiFixture(600, 1000);
        var canvas = f.MakeCanvas();
        var box = UiFixture.Box(canvas.GameObject, "Box", 10, 20, 100, 50);
        var portrait = box.GameObject.AddComponent<PortraitPlacement>();
        portrait.AnchoredPosition = new Vector2(300, 500);
        portrait.SizeDelta = new Vector2(200, 80);
        f.Frame();
        // The box is centred on (300, 500): 300 - 100 = 200 and 500 - 40 = 460.
        Assert.Equal(new Rect(200, 460, 200, 80), box.GetScreenRect());

        portrait.Enabled = false;
        f.Frame();
        Assert.Equal(new Rect(10, 20, 100, 50), box.GetScreenRect());
    }
}
