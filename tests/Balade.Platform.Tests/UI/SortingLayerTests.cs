/*
 * Checks that sorting layers rank above canvas orders, both in drawing and in hit testing. Layers
 * are registered per engine through `SortingLayers.For`, and canvases refer to them by name. After
 * a frame, `DrawLists` runs from back to front, so the canvas drawn last should also win the
 * raycast where the panels overlap.
 */
using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class SortingLayerTests
{
    /// <summary>
    /// The last row puts order -5 in front of 100, since the layer decides first. A name that was
    /// never added behaves like Default, so there the orders decide.
    /// </summary>
    [Theory]
    [InlineData("UILayer", 0, 10, true)]
    [InlineData("Default", 0, 10, false)]
    [InlineData("NeverAdded", 0, 10, false)]
    [InlineData("UILayer", -5, 100, true)]
    public void A_later_sorting_layer_draws_and_is_hit_over_any_order_of_an_earlier_one(string layer, int order, int otherOrder, bool inFront)
    {
        var f = new UiFixture();
        SortingLayers.For(f.Engine).Add("UILayer");
        var back = f.MakeCanvas("Back", order: otherOrder);
        var backImage = UiFixture.Box(back.GameObject, "Panel", 0, 0, 100, 100).GameObject.AddComponent<Image>();
        var front = f.MakeCanvas("Front", order: order);
        front.SortingLayerName = layer;
        var frontImage = UiFixture.Box(front.GameObject, "Panel", 0, 0, 100, 100).GameObject.AddComponent<Image>();

        f.Frame();

        Assert.Equal(inFront ? [back, front] : [front, back], f.Ui.DrawLists.Select(l => l.Canvas));
        Assert.Same(inFront ? frontImage : backImage, f.Events.RaycastUi(new Vector2(50, 50)));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_in_its_own_layer_and_one_that_does_not_follows_its_root()
    {
        var f = new UiFixture();
        SortingLayers.For(f.Engine).Add("UILayer");
        var page = f.MakeCanvas("Page");
        var over = f.MakeCanvas("Over", order: 50);
        UiFixture.Box(over.GameObject, "Cover", 0, 0, 100, 100).GameObject.AddComponent<Image>();
        var inner = UiFixture.Box(page.GameObject, "Inner", 0, 0, 100, 100).GameObject;
        var nested = inner.AddComponent<Canvas>();
        nested.SortingLayerName = "UILayer";
        var picture = inner.AddComponent<Image>();

        f.Frame();
        // Until it overrides sorting, the nested canvas gets no draw list of its own, even with a
        // layer name set.
        Assert.DoesNotContain(f.Ui.DrawLists, l => l.Canvas == nested);

        nested.OverrideSorting = true;
        f.Frame();
        Assert.Equal(nested, f.Ui.DrawLists[^1].Canvas);
        // The cover, at order 50 in the default layer, fills the same area, so hitting the picture
        // shows that the later layer won.
        Assert.Same(picture, f.Events.RaycastUi(new Vector2(50, 50)));
    }

    [Fact]
    public void Default_is_first_and_adding_a_layer_twice_keeps_its_place()
    {
        var f = new UiFixture();
        var layers = SortingLayers.For(f.Engine);

        Assert.Equal(1, layers.Add("UILayer"));
        Assert.Equal(2, layers.Add("Popups"));
        // `Add` returns the layer's place, and a repeated name gives back the one it has. Default
        // holds 0, which a null name also yields.
        Assert.Equal(1, layers.Add("UILayer"));
        Assert.Equal(["Default", "UILayer", "Popups"], layers.Names);
        Assert.Equal(0, layers.ValueOf(null));
    }
}
