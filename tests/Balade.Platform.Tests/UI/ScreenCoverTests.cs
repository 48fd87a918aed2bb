/*
 * Checks the search that finds, in the screen's draw lists, the last quad that hides all that is
 * drawn before it. The theory builds a map canvas with a page canvas over it, spoils the page in
 * one way per case, runs a frame and passes the lists to `ScreenCover.Find`. The result is a pair
 * of indices, one for the list and one for the command within it, or null when nothing covers the
 * window.
 */
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>The full-window opaque page under which nothing needs drawing.</summary>
public class ScreenCoverTests
{
    /// <summary>
    /// The test body compares these strings to decide what to build, so a label changed here alone
    /// would yield the plain opaque page. The page short of the edge is 598 high and centred, which
    /// leaves one pixel bare at top and bottom.
    /// </summary>
    public static TheoryData<string, bool> Pages => new()
    {
        { "opaque page", true },
        { "page fading in", false },
        { "page with a picture", false },
        { "page short of the top edge", false },
        { "page inside a clip", false },
        { "page on a world canvas", false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Only_a_plain_opaque_page_over_the_whole_window_hides_what_is_under_it(string page, bool hides)
    {
        var f = new UiFixture(800, 600);
        var map = f.MakeCanvas("Map", order: 0);
        UiFixture.Box(map.GameObject, "Button", 10, 10, 100, 40).GameObject.AddComponent<Image>();
        var pages = f.MakeCanvas("Pages", order: 1, mode: page == "page on a world canvas" ? RenderMode.WorldSpace : RenderMode.ScreenSpaceOverlay);
        var parent = pages.GameObject;
        if (page == "page inside a clip")
        {
            parent = UiFixture.Box(pages.GameObject, "Clip", 0, 0, 400, 600).GameObject;
            parent.AddComponent<RectMask2D>();
        }

        // In the clip, the page is as large as the window but shows only over the clip's left half.
        var background = (page == "page inside a clip"
            ? UiFixture.Box(parent, "Page", 0, 0, 800, 600)
            : UiFixture.MakeRect(parent, "Page", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, page == "page short of the top edge" ? new Vector2(0, -2) : Vector2.Zero)).GameObject.AddComponent<Image>();
        background.Color = new Color(0.93f, 0.9f, 0.84f);
        if (page == "page fading in")
        {
            // The group's alpha alone rules the page out, as the image keeps its opaque colour.
            pages.GameObject.AddComponent<CanvasGroup>().Alpha = 0.6f;
        }

        if (page == "page with a picture")
        {
            // A sprite disqualifies the page even though its texels are solid white.
            background.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White), new Rect(0, 0, 4, 4));
        }

        UiFixture.Box(background.GameObject, "Close", 600, 20, 150, 50).GameObject.AddComponent<Image>();
        f.Frame();

        var cover = ScreenCover.Find(f.Ui.ScreenDrawLists, 800, 600);
        if (!hides)
        {
            Assert.Null(cover);
            return;
        }

        // The page's own quad: the map canvas before it is hidden, the page's close button after it is not.
        Assert.NotNull(cover);
        var list = f.Ui.ScreenDrawLists[cover.Value.List];
        Assert.Same(pages, list.Canvas);
        Assert.Equal(Vector2.Zero, list.Commands[cover.Value.Command].Quad.BottomLeft);
        // The page's quad comes just before the close button's, which is the last command.
        Assert.Equal(list.Commands.Count - 2, cover.Value.Command);
    }

    [Fact]
    public void The_last_covering_page_counts_and_nothing_covers_an_empty_screen()
    {
        var f = new UiFixture(800, 600);
        Assert.Null(ScreenCover.Find(f.Ui.ScreenDrawLists, 800, 600));
        var under = f.MakeCanvas("Under", order: 0);
        var over = f.MakeCanvas("Over", order: 2);
        foreach (var canvas in new[] { under, over })
        {
            UiFixture.MakeRect(canvas.GameObject, "Page", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        }

        f.Frame();
        // The 1 is the canvas's index in drawing order, not its sorting order of 2. The page is
        // that canvas's first command.
        Assert.Equal(new UiDrawPosition(1, 0), ScreenCover.Find(f.Ui.ScreenDrawLists, 800, 600));
    }
}
