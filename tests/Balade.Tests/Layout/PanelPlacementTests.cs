/*
 * Checks the components that move, enlarge or reorder panels: ManageFullscreen, PortraitPlacement,
 * ManageDialoguePosition, SetTopBottom and HackInnerCanvas. The fullscreen tests mostly start from
 * Page, which builds a page at 1280×720 and lets the clock run on; they then tap or call
 * EnterFullscreen and ExitFullscreen, and read the resulting rectangles and active flags. Taps are
 * timed on the scene's manual clock, so the gap between two presses is set by the frame steps. The
 * other tests build their own small tree, run frames and look at sibling order, offsets, draw
 * lists or the log.
 */
using System.Numerics;
using Balade.Layout;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Layout;

public class PanelPlacementTests
{
    /// <summary>
    /// The middle of the picture in its normal place: it spans 20 to 620 across and 20 to 700 up on
    /// the 1280×720 screen. The point also lies inside the enlarged picture.
    /// </summary>
    private static readonly Vector2 Centre = new(320, 360);

    /// <summary>A page with a picture on its left half (inset by 20), a title and a button beside it.</summary>
    private static (LayoutScene Scene, ManageFullscreen Fullscreen, RectTransform Picture, SceneObject Title, SceneObject Hidden) Page(bool hideBrothers = true)
    {
        var scene = new LayoutScene();
        var page = LayoutScene.Stretched(scene.Root, "Page").GameObject;
        // The anchors span the left half, 640×720, and the size delta takes 40 off both ways,
        // which gives the 600×680 the tests expect after leaving fullscreen.
        var picture = LayoutScene.Rect(page, "Picture", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-40, -40));
        picture.GameObject.AddComponent<Image>();
        var title = LayoutScene.Rect(page, "Title", new Vector2(0.5f, 0), Vector2.One, Vector2.Zero, Vector2.Zero).GameObject;
        var hidden = LayoutScene.Box(page, "InfoButton", 100, 40).GameObject;
        // Switched off before fullscreen is ever entered, so a test can tell a sibling hidden by
        // the component from one that was hidden already.
        hidden.SetActive(false);
        var fullscreen = picture.GameObject.AddComponent<ManageFullscreen>();
        fullscreen.ObjectToFullscreen = picture;
        fullscreen.HideBrothers = hideBrothers;
        fullscreen.ClearOffsets = true;
        // Twenty frames of 0.02 s put the clock at 0.4 s, past the 0.3 s double-tap limit, so a
        // test's first tap is not close to the start of the clock.
        scene.Frames(20);
        return (scene, fullscreen, picture, title, hidden);
    }

    [Fact]
    public void A_double_tap_enlarges_a_third_tap_starts_a_new_pair_and_a_fourth_shrinks()
    {
        var (scene, fullscreen, picture, _, _) = Page();

        // Tap takes two frames, so the presses fall 0.05 + 0.1 + 0.05 = 0.2 s apart, inside the
        // 0.3 s limit.
        scene.Tap(Centre, dt: 0.05);
        scene.Run(0.1);
        scene.Tap(Centre, dt: 0.05);
        Assert.True(fullscreen.FullScreenEnabled);
        Assert.Equal(new Vector2(1280, 720), picture.Rect.Size);

        // The third press also comes 0.2 s after the second, yet must not shrink the panel: the
        // second tap completed its pair, so the third opens a new one that the fourth completes.
        scene.Run(0.1);
        scene.Tap(new Vector2(640, 360), dt: 0.05);
        Assert.True(fullscreen.FullScreenEnabled);

        scene.Run(0.1);
        scene.Tap(new Vector2(640, 360), dt: 0.05);
        Assert.False(fullscreen.FullScreenEnabled);
        Assert.Equal(new Vector2(600, 680), picture.Rect.Size);
    }

    [Theory]
    [InlineData(0.31, false)]
    [InlineData(0.25, true)]
    [InlineData(0.5, false)]
    public void Two_taps_count_as_one_double_tap_only_within_three_tenths_of_a_second(double apart, bool enlarged)
    {
        var (scene, fullscreen, _, _, _) = Page();

        scene.Tap(Centre, dt: 0.01);
        // From press to press there are one frame to release, this wait and one frame to press
        // again. Taking 0.02 off makes the whole gap equal to apart: for 0.25 it is 0.01 + 0.23 +
        // 0.01.
        scene.Run(apart - 0.02, dt: 0.01);
        scene.Tap(Centre, dt: 0.01);

        Assert.Equal(enlarged, fullscreen.FullScreenEnabled);
    }

    [Fact]
    public void A_first_tap_just_after_start_up_is_not_a_double_tap()
    {
        var scene = new LayoutScene();
        var picture = LayoutScene.Box(scene.Root, "Picture", 400, 400);
        picture.GameObject.AddComponent<Image>();
        var fullscreen = picture.GameObject.AddComponent<ManageFullscreen>();
        fullscreen.ObjectToFullscreen = picture;
        // The press that follows lands at 0.10 s on the clock. If the time of the last tap began
        // at zero and counted as a real tap, this single one would pass for a double tap.
        scene.Frame(0.05);

        scene.Tap(new Vector2(640, 360), dt: 0.05);

        Assert.False(fullscreen.FullScreenEnabled);
        Assert.Equal(new Vector2(0.5f), picture.AnchorMin);
    }

    /// <summary>
    /// Leaving must not write back a placement that was never saved, which would lose the picture's
    /// own anchors and size.
    /// </summary>
    [Fact]
    public void Leaving_before_entering_leaves_the_panel_as_it_is()
    {
        var (scene, fullscreen, picture, _, _) = Page();

        fullscreen.ExitFullscreen();
        scene.Frame();

        Assert.Equal(new Vector2(600, 680), picture.Rect.Size);
        Assert.Equal(new Vector2(0.5f, 1), picture.AnchorMax);
    }

    [Fact]
    public void Hidden_siblings_come_back_and_one_hidden_before_stays_hidden()
    {
        var (scene, fullscreen, _, title, info) = Page();

        fullscreen.EnterFullscreen();
        scene.Frame();
        Assert.False(title.ActiveSelf);

        fullscreen.ExitFullscreen();
        scene.Frame();
        Assert.True(title.ActiveSelf);
        Assert.False(info.ActiveSelf);
    }

    [Fact]
    public void Without_hiding_the_siblings_stay_as_they_are_and_an_only_child_enlarges_alone()
    {
        var (scene, fullscreen, picture, title, info) = Page(hideBrothers: false);
        fullscreen.EnterFullscreen();
        scene.Frame();
        Assert.True(title.ActiveSelf);
        Assert.False(info.ActiveSelf);
        fullscreen.ExitFullscreen();

        // The second panel has no siblings and sits in a 300×300 frame, which shows that enlarging
        // fills the parent and not the screen. The component stays on the picture and is merely
        // pointed at another target.
        var only = LayoutScene.Box(LayoutScene.Box(scene.Root, "Frame", 300, 300).GameObject, "Only", 100, 100);
        fullscreen.ObjectToFullscreen = only;
        fullscreen.EnterFullscreen();
        scene.Frame();
        Assert.Equal(new Vector2(300, 300), only.Rect.Size);
        Assert.NotSame(only, picture);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    public void An_enlarged_panel_with_a_portrait_placement_covers_its_parent_through_resizes_and_comes_back_in_the_right_place(int width, int height)
    {
        // The portrait placement takes the upper half of the page with the same 40 off, and it
        // must not pull the panel back while that is enlarged. After leaving, 720×1280 gives
        // 680×600, 1920×1080 gives 920×1040 and the square screen 460×960.
        var (scene, fullscreen, picture, _, _) = Page();
        var portrait = picture.GameObject.AddComponent<PortraitPlacement>();
        portrait.AnchorMin = new Vector2(0, 0.5f);
        portrait.AnchorMax = Vector2.One;
        portrait.SizeDelta = new Vector2(-40, -40);
        scene.Frame();

        fullscreen.EnterFullscreen();
        scene.Resize(width, height);
        scene.Frames(2);
        Assert.Equal(new Vector2(width, height), picture.Rect.Size);

        fullscreen.ExitFullscreen();
        scene.Frames(2);
        // The comparison is strict, so a square screen keeps the landscape placement.
        var tall = height > width;
        Assert.Equal(tall ? new Vector2(width - 40, (height / 2f) - 40) : new Vector2((width / 2f) - 40, height - 40), picture.Rect.Size);

        scene.Resize(1280, 720);
        scene.Frames(2);
        Assert.Equal(new Vector2(600, 680), picture.Rect.Size);
    }

    [Fact]
    public void The_dialogue_moves_to_the_top_of_the_drawing_order_the_frame_after_it_is_asked_to()
    {
        var scene = new LayoutScene();
        var parent = LayoutScene.Stretched(scene.Root, "Screen").GameObject;
        // Created before its siblings, so it starts at index 0 and is drawn beneath them;
        // PanelButtons likewise starts below Line. Moving to the top means the last index: 2 of
        // three children, and 1 of two.
        var dialogue = LayoutScene.Stretched(parent, "Dialogue").GameObject;
        LayoutScene.Stretched(parent, "Header");
        LayoutScene.Stretched(parent, "Portrait");
        var buttons = LayoutScene.Stretched(dialogue, "PanelButtons").GameObject;
        LayoutScene.Stretched(dialogue, "Line");
        var position = dialogue.AddComponent<ManageDialoguePosition>();
        scene.Frame();
        Assert.Equal(0, dialogue.SiblingIndex);
        Assert.Equal(0, buttons.SiblingIndex);

        position.PositionDialogue = PositionDialogue.Bottom;
        scene.Frame();

        Assert.Equal(2, dialogue.SiblingIndex);
        Assert.Equal(1, buttons.SiblingIndex);
        Assert.Equal(PositionDialogue.Bottom, position.m_LastPositionDialogue);
    }

    [Fact]
    public void SetTopBottom_raises_the_lower_edge_and_keeps_the_top()
    {
        var scene = new LayoutScene();
        var panel = LayoutScene.Stretched(scene.Root, "Panel");
        // Called before any frame has run, so the method has to work without waiting for the
        // component's start. The lower edge goes to 450, leaving 720 - 450 = 270 of height.
        panel.GameObject.AddComponent<SetTopBottom>().changeTopBottom();
        scene.Frame();

        Assert.Equal(new Vector2(0, 450), panel.OffsetMin);
        Assert.Equal(Vector2.Zero, panel.OffsetMax);
        Assert.Equal(new Vector2(1280, 270), panel.Rect.Size);
    }

    [Fact]
    public void HackInnerCanvas_puts_a_nested_canvas_in_front_of_a_canvas_of_any_order()
    {
        var scene = new LayoutScene();
        var page = LayoutScene.Stretched(scene.Root, "Page").GameObject;
        var inner = LayoutScene.Stretched(page, "Card").GameObject;
        var nested = inner.AddComponent<Canvas>();
        // Starts disabled, so the later check proves that the component switched it on.
        nested.Enabled = false;
        var card = inner.AddComponent<Image>();
        inner.AddComponent<HackInnerCanvas>();
        var over = new SceneObject(scene.Engine, "Over").AddComponent<Canvas>();
        over.SortingOrder = 100;
        LayoutScene.Stretched(over.GameObject, "Cover").GameObject.AddComponent<Image>();

        scene.Frame();
        scene.Frame();

        Assert.True(nested.Enabled);
        Assert.Equal("UILayer", nested.SortingLayerName);
        // The last draw list is the one drawn on top. The raycast below checks that input agrees
        // with it: the card is hit, although Cover fills the whole screen on a canvas of order
        // 100.
        Assert.Same(nested, scene.Ui.DrawLists[^1].Canvas);
        Assert.Same(card, scene.Ui.Events.RaycastUi(new Vector2(640, 360)));
    }

    [Fact]
    public void HackInnerCanvas_without_a_canvas_says_so()
    {
        var scene = new LayoutScene();
        LayoutScene.Stretched(scene.Root, "Card").GameObject.AddComponent<HackInnerCanvas>();

        scene.Frame();

        Assert.Contains(scene.Log.Errors, e => e.StartsWith("HackInnerCanvas.Start: 'Card'", StringComparison.Ordinal));
    }
}
