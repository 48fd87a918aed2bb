/*
 * Checks that AutoFontSize scales a label's font with the smaller side of its rectangle. Each test
 * runs at least one frame so that the component can take its starting ratio, then resizes a box,
 * runs another frame and reads the font size.
 */
using System.Numerics;
using Balade.Layout;
using Balade.Platform.UI;

namespace Balade.Tests.Layout;

public class AutoFontSizeTests
{
    /// <summary>
    /// The start is font 30 on a 300 by 100 box, a ratio of 0.3 to the smaller side. At 600 by 200
    /// this gives 200 * 0.3 = 60.
    /// </summary>
    [Theory]
    [InlineData(600, 200, 60)]
    [InlineData(150, 50, 15)]
    [InlineData(200, 100, 30)]    // the smaller side is unchanged
    [InlineData(100, 1000, 30)]   // portrait: the width is now the smaller side
    [InlineData(3, 1, 30)]        // 0.3: 1 or less is not applied, the last size stays
    [InlineData(0, 0, 30)]        // minimised
    [InlineData(310, 101, 30)]    // 30.3 truncated
    public void The_font_keeps_the_ratio_of_the_smaller_side_it_had_at_start(float width, float height, int font)
    {
        var scene = new LayoutScene();
        var box = LayoutScene.Box(scene.Root, "Label", 300, 100);
        var label = box.GameObject.AddComponent<Text>();
        label.FontSize = 30;
        box.GameObject.AddComponent<AutoFontSize>();
        // This frame must come before the resize, because the ratio is taken from the size found
        // here.
        scene.Frame();

        box.SizeDelta = new Vector2(width, height);
        scene.Frame();

        Assert.Equal(font, label.FontSize);
    }

    [Fact]
    public void A_label_with_an_empty_rectangle_follows_the_first_ancestor_with_a_size()
    {
        var scene = new LayoutScene();
        var panel = LayoutScene.Box(scene.Root, "Panel", 300, 100);
        // Zero anchors and sizes leave Inner empty, so Panel supplies the side: 20 / 100 = 0.2,
        // then 200 * 0.2 = 40.
        var inner = LayoutScene.Rect(panel.GameObject, "Inner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var label = inner.GameObject.AddComponent<Text>();
        label.FontSize = 20;
        inner.GameObject.AddComponent<AutoFontSize>();
        scene.Frame();

        panel.SizeDelta = new Vector2(600, 200);
        scene.Frame();

        Assert.Equal(40, label.FontSize);
    }

    [Fact]
    public void Without_a_label_it_waits_and_takes_the_ratio_once_one_is_there()
    {
        var scene = new LayoutScene();
        var box = LayoutScene.Box(scene.Root, "Label", 300, 100);
        box.GameObject.AddComponent<AutoFontSize>();
        // These frames run without a Text and must log no error. The ratio is taken later, as 10 /
        // 100 = 0.1, which gives 20 at a side of 200.
        scene.Frames(2);
        var label = box.GameObject.AddComponent<Text>();
        label.FontSize = 10;
        scene.Frame();

        box.SizeDelta = new Vector2(600, 200);
        scene.Frame();

        Assert.Equal(20, label.FontSize);
        Assert.Empty(scene.Log.Errors);
    }
}
