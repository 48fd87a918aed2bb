/*
 * Checks how pointer input becomes events: which object a cast hits, who receives presses, drags,
 * drops, clicks and scrolls, and in what order. The tests build a tree with UiFixture, then feed
 * it mouse or touch input and look at the outcome. EventRecorder and ClickRecorder write what
 * reaches them to a Journal list; where the order between two objects matters, both are pointed at
 * one list. The button tests read click counts and tints instead.
 */
using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>Writes every event it receives as "object:Event" into a shared journal.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler, IPointerEnterHandler, IPointerExitHandler, IDropHandler
{
    /// <summary>
    /// Each recorder starts with a list of its own; assign another recorder's list to get one
    /// sequence for both.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public bool Throw { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Note("Down");

    public void OnPointerUp(PointerEventData eventData) => Note("Up");

    public void OnPointerClick(PointerEventData eventData)
    {
        // Written before the throw, so a failing click still shows in the journal.
        Note("Click");
        if (Throw)
        {
            throw new InvalidOperationException("boom");
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");

    public void OnDrag(PointerEventData eventData) => Note("Drag");

    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");

    /// <summary>
    /// The amount is part of the entry: a vertical delta of 2 is noted as Scroll2.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Note($"Scroll{eventData.ScrollDelta.Y}");

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");

    public void OnPointerExit(PointerEventData eventData) => Note("Exit");

    public void OnDrop(PointerEventData eventData) => Note("Drop");

    private void Note(string what) => Journal.Add($"{Name}:{what}");
}

/// <summary>Only clicks, for a button-like child inside a draggable parent.</summary>
public sealed class ClickRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{Name}:Down");

    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{Name}:Up");

    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Name}:Click");
}

public class EventSystemTests
{
    /// <summary>
    /// Adds an image in a box whose x and y are measured from the parent's lower left corner, so
    /// nested images move with their parent.
    /// </summary>
    private static Image Img(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = UiFixture.Box(parent, name, x, y, w, h);
        return rt.GameObject.AddComponent<Image>();
    }

    [Fact]
    public void Cast_goes_front_to_back_by_canvas_order_then_hierarchy()
    {
        var f = new UiFixture();
        var a = f.MakeCanvas("A", order: 0);
        var b = f.MakeCanvas("B", order: 1);
        var back = Img(a.GameObject, "Back", 0, 0, 200, 200);
        var front = Img(b.GameObject, "Front", 100, 100, 200, 200);
        var first = Img(back.GameObject, "First", 0, 0, 50, 50);
        var second = Img(back.GameObject, "Second", 25, 0, 50, 50);
        var grandchild = Img(first.GameObject, "Grandchild", 0, 0, 10, 10);
        f.Frame();

        // The point lies in both Back (0 to 200) and Front (100 to 300); Front wins because its
        // canvas has the higher order.
        Assert.Same(front, f.Events.RaycastUi(new Vector2(150, 150)));
        Assert.Same(back, f.Events.RaycastUi(new Vector2(50, 150)));
        // First (0 to 50) and Second (25 to 75) overlap at x 30, and the later sibling is in
        // front.
        Assert.Same(second, f.Events.RaycastUi(new Vector2(30, 5)));
        // Second starts at x 25, so only First and its child compete here, and the child is in
        // front of its parent.
        Assert.Same(grandchild, f.Events.RaycastUi(new Vector2(5, 5)));
        // Grandchild ends at 10 and is not under this point; the rest come front to back, with the
        // parent last.
        Assert.Equal([second, first, back], f.Events.RaycastAll(new Vector2(30, 20)));
        Assert.Null(f.Events.RaycastUi(new Vector2(400, 400)));

        // Moves the whole of canvas B behind A, so the same point now finds Back. The next frame
        // runs before the cast, so that the new order is in place.
        b.SortingOrder = -1;
        f.Frame();
        Assert.Same(back, f.Events.RaycastUi(new Vector2(150, 150)));
    }

    [Fact]
    public void Cast_skips_what_does_not_take_hits()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var under = Img(canvas.GameObject, "Under", 0, 0, 300, 300);
        var noTarget = Img(canvas.GameObject, "NoTarget", 0, 0, 100, 100);
        noTarget.RaycastTarget = false;
        var group = Img(canvas.GameObject, "Group", 100, 0, 100, 100);
        // The setting covers the group's own image and the child InGroup: the point (110, 10) lies
        // in both, yet the cast below reaches Under.
        group.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var inGroup = Img(group.GameObject, "InGroup", 0, 0, 50, 50);
        var disabled = Img(canvas.GameObject, "Disabled", 200, 0, 100, 100);
        disabled.Enabled = false;
        var viewport = Img(canvas.GameObject, "Viewport", 0, 150, 100, 100);
        viewport.GameObject.AddComponent<RectMask2D>();
        // Spans x 50 to 250, while the viewport's mask ends at 100. So x 75 hits it, and x 150
        // falls through to Under although it is inside this rectangle.
        var clipped = Img(viewport.GameObject, "Clipped", 50, 0, 200, 100);
        f.Frame();

        Assert.Same(under, f.Events.RaycastUi(new Vector2(50, 50)));
        Assert.Same(under, f.Events.RaycastUi(new Vector2(110, 10)));
        Assert.Same(under, f.Events.RaycastUi(new Vector2(250, 50)));
        Assert.Same(clipped, f.Events.RaycastUi(new Vector2(75, 200)));
        Assert.Same(under, f.Events.RaycastUi(new Vector2(150, 200)));
        _ = inGroup;

        // A switched-off nested canvas hides its subtree; a root canvas with a disabled raycaster is click-through.
        var nested = viewport.GameObject.AddComponent<Canvas>();
        // Viewport and Clipped stop taking hits with it, so (75, 200), which found Clipped before,
        // now finds Under.
        nested.Enabled = false;
        var overlay = f.MakeCanvas("Overlay", order: 10);
        // Cover spans the point (50, 50) on the topmost canvas, so the cast can only reach Under
        // if the disabled raycaster takes the whole canvas out.
        overlay.GameObject.AddComponent<GraphicRaycaster>().Enabled = false;
        Img(overlay.GameObject, "Cover", 0, 0, 800, 600);
        f.Frame();
        Assert.Same(under, f.Events.RaycastUi(new Vector2(75, 200)));
        Assert.Same(under, f.Events.RaycastUi(new Vector2(50, 50)));
        // The first canvas and Overlay: a disabled raycaster stops hits, not drawing.
        Assert.Equal(2, f.Ui.DrawLists.Count);
    }

    [Fact]
    public void Press_and_release_on_one_object_clicks_and_events_bubble_to_the_handler()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var panel = Img(canvas.GameObject, "Panel", 0, 0, 200, 200);
        var rec = panel.GameObject.AddComponent<EventRecorder>();
        // Lies under the pointer at (20, 20) but has no handler, so the events recorded below have
        // climbed from Icon to Panel.
        Img(panel.GameObject, "Icon", 10, 10, 50, 50);
        f.Frame();

        f.MouseMove(new Vector2(20, 20));
        f.Click(new Vector2(20, 20));
        Assert.Equal(["Panel:Enter", "Panel:Down", "Panel:Up", "Panel:Click"], rec.Journal);
        Assert.True(f.Events.IsPointerOverUI());

        rec.Journal.Clear();
        f.MouseDown(new Vector2(20, 20));
        // Released away from Panel: it gets Exit first, then still gets Up because it was the one
        // pressed, but no Click.
        f.MouseUp(new Vector2(500, 500));
        Assert.Equal(["Panel:Down", "Panel:Exit", "Panel:Up"], rec.Journal);
        Assert.False(f.Events.IsPointerOverUI());
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_ends_on_release()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var panel = Img(canvas.GameObject, "Panel", 0, 0, 400, 400);
        var rec = panel.GameObject.AddComponent<EventRecorder>();
        var target = Img(canvas.GameObject, "Target", 500, 0, 100, 100);
        var drop = target.GameObject.AddComponent<EventRecorder>();
        // One shared list, so that the order of events between Panel and Target can be asserted.
        drop.Journal = rec.Journal;
        f.Frame();

        f.MouseDown(new Vector2(50, 50));
        // 5 pixels from the press is too little to start a drag; the next move, 30 pixels from it,
        // is enough.
        f.MouseMove(new Vector2(55, 50));
        Assert.DoesNotContain("Panel:BeginDrag", rec.Journal);
        f.MouseMove(new Vector2(80, 50));
        f.MouseMove(new Vector2(90, 50));
        f.MouseUp(new Vector2(90, 50));
        // The move that starts the drag also gives the first Drag, and the next move gives the
        // second. As the release is still over the pressed Panel, it clicks even after a drag, and
        // no Drop is sent.
        Assert.Equal(["Panel:Enter", "Panel:Down", "Panel:BeginDrag", "Panel:Drag", "Panel:Drag", "Panel:Up", "Panel:Click", "Panel:EndDrag"], rec.Journal);

        rec.Journal.Clear();
        f.MouseDown(new Vector2(50, 50));
        f.MouseMove(new Vector2(550, 50));
        f.MouseUp(new Vector2(550, 50));
        // Enter and Exit follow the pointer while Drag stays with Panel, where the drag began. The
        // release gives Drop to the object under the pointer, between Panel's Up and EndDrag, and
        // there is no Click.
        Assert.Equal(["Panel:Down", "Panel:Exit", "Target:Enter", "Panel:BeginDrag", "Panel:Drag", "Panel:Up", "Target:Drop", "Panel:EndDrag"], rec.Journal);
    }

    [Fact]
    public void Dragging_a_parent_cancels_the_press_on_a_child_control()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var list = Img(canvas.GameObject, "List", 0, 0, 400, 400);
        var drag = list.GameObject.AddComponent<EventRecorder>();
        var item = Img(list.GameObject, "Item", 0, 0, 400, 100);
        // Takes presses but has no drag handlers, so the press stays with Item while the drag
        // climbs to List.
        var click = item.GameObject.AddComponent<ClickRecorder>();
        click.Journal = drag.Journal;
        f.Frame();

        f.MouseDown(new Vector2(50, 50));
        f.MouseMove(new Vector2(50, 80));
        f.MouseUp(new Vector2(50, 80));
        // Item gets its Up as soon as the drag begins, not at the release, and so never clicks.
        // With the press cancelled, the release gives List a Drop, unlike the drag within a single
        // Panel, which ends in a Click.
        Assert.Equal(["List:Enter", "Item:Down", "List:BeginDrag", "Item:Up", "List:Drag", "List:Drop", "List:EndDrag"], drag.Journal);
    }

    [Fact]
    public void Nothing_hit_on_the_UI_goes_to_the_world_picker()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var panel = Img(canvas.GameObject, "Panel", 0, 0, 100, 100);
        var poi = new SceneObject(f.Engine, "Poi");
        var rec = poi.AddComponent<EventRecorder>();
        var asked = new List<Vector2>();
        // Keeps a record of the points it is asked about, and finds Poi only to the right of x
        // 300.
        f.Events.WorldPicker = p =>
        {
            asked.Add(p);
            return p.X > 300 ? poi : null;
        };
        f.Frame();
        // Forgets anything asked during the first frame, so that the check below concerns only the
        // click on Panel.
        asked.Clear();

        f.Click(new Vector2(50, 50));
        Assert.Empty(asked);
        f.Click(new Vector2(400, 300));
        Assert.Contains("Poi:Click", rec.Journal);
        // A world object is the current hit, yet the pointer does not count as over the UI.
        Assert.False(f.Events.IsPointerOverUI());
        Assert.Same(poi, f.Events.Pointer.PointerCurrentRaycast);
        _ = panel;
    }

    [Fact]
    public void Touch_zero_is_the_pointer_when_a_finger_is_down()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var left = Img(canvas.GameObject, "Left", 0, 0, 100, 100).GameObject.AddComponent<EventRecorder>();
        var right = Img(canvas.GameObject, "Right", 200, 0, 100, 100).GameObject.AddComponent<EventRecorder>();
        right.Journal = left.Journal;
        f.Frame();

        // The mouse rests over Left; the finger taps Right.
        f.Frame(i =>
        {
            i.SetMousePosition(new Vector2(50, 50));
            i.SetTouches([new Touch(0, new Vector2(250, 50), Vector2.Zero, TouchPhase.Began)]);
        });
        // The finger goes down and up in separate frames, so that the press and the release are
        // each processed; the empty list then leaves no touch at all.
        f.Frame(i => i.SetTouches([new Touch(0, new Vector2(250, 50), Vector2.Zero, TouchPhase.Ended)]));
        f.Frame(i => i.SetTouches([]));
        Assert.Contains("Right:Click", left.Journal);
        // Only a press on Left is ruled out; the resting mouse may still make it note Enter or
        // Exit.
        Assert.DoesNotContain("Left:Down", left.Journal);
    }

    [Fact]
    public void Wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var rec = Img(canvas.GameObject, "Panel", 0, 0, 100, 100).GameObject.AddComponent<EventRecorder>();
        f.Frame();
        // Position and wheel are set in the same frame, so the scroll has to go to what is under
        // the new position, not the old one.
        f.Frame(i =>
        {
            i.SetMousePosition(new Vector2(10, 10));
            i.AddScroll(2);
        });
        Assert.Contains("Panel:Scroll2", rec.Journal);
    }

    [Fact]
    public void Buttons_click_only_when_interactable()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var image = Img(canvas.GameObject, "Ok", 0, 0, 100, 40);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Frame();

        f.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        f.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        // The tint has changed by the time the refused click is over, without any call to refresh
        // it.
        Assert.Equal(button.Colors.DisabledColor, image.TintColor);

        button.Interactable = true;
        // The button's own flag is true again, so it is the group on the parent canvas that blocks
        // this click.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_tint_follows_hover_and_press()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var image = Img(canvas.GameObject, "Ok", 0, 0, 100, 40);
        var button = image.GameObject.AddComponent<Button>();
        // Parks the pointer off the button, which covers 0 to 100 by 0 to 40, so that the normal
        // colour is checked before hovering.
        f.MouseMove(new Vector2(500, 500));
        Assert.Equal(button.Colors.NormalColor, image.TintColor);
        f.MouseMove(new Vector2(10, 10));
        Assert.Equal(button.Colors.HighlightedColor, image.TintColor);
        // Pressed without a release, so the pressed colour is still in place when it is read, and
        // it wins over the highlight although the pointer is also hovering.
        f.MouseDown(new Vector2(10, 10));
        Assert.Equal(button.Colors.PressedColor, image.TintColor);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var rec = Img(canvas.GameObject, "Bad", 0, 0, 100, 100).GameObject.AddComponent<EventRecorder>();
        rec.Throw = true;
        f.Frame();
        f.Click(new Vector2(10, 10));
        // The log entry has to name the component type and method as well as the exception's
        // message, so that the failing handler can be found.
        Assert.Contains(f.Log.Errors, e => e.Contains("EventRecorder.OnPointerClick", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        f.Click(new Vector2(10, 10));
        // The second click is delivered too, so a handler that has thrown is not dropped from
        // later events.
        Assert.Equal(2, rec.Journal.Count(j => j == "Bad:Click"));
    }
}
