/*
 * Drives buttons, toggles, text fields and sliders through simulated keys, typed text and mouse
 * input, then checks their values, events and focus. The nested Screen stacks five controls from y
 * = 0 in steps of 50, with the third disabled, and counts the first button's clicks; most
 * coordinates in the tests come from that stack. Selection and editing are separate states here:
 * Selected names the focused control, while IsFocused tells whether the text field is taking text.
 * The toggle group and slider pointer tests build their own canvas instead. Screen coordinates run
 * upwards from the bottom-left corner.
 */
using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class KeyboardAndControlsTests
{
    private sealed class Screen
    {
        public Screen()
        {
            F = new UiFixture();
            var canvas = F.MakeCanvas();
            A = Control<Button>(canvas.GameObject, "A", 0);
            B = Control<Toggle>(canvas.GameObject, "B", 50);
            C = Control<Button>(canvas.GameObject, "C", 100);
            // Disabled so that Tab has something to skip and a click has a dead control to land
            // on.
            C.Interactable = false;
            D = Control<InputField>(canvas.GameObject, "D", 150);
            var label = UiFixture.Box(D.GameObject, "Text", 0, 0, 200, 40).GameObject.AddComponent<Text>();
            // The field shows its text through this label, so it must be assigned before tests
            // read TextComponent or look for the drawn line and caret.
            D.TextComponent = label;
            E = Control<Slider>(canvas.GameObject, "E", 200);
            A.OnClick.AddListener(() => Clicks++);
            F.Frame();
        }

        public UiFixture F { get; }

        public Button A { get; }

        public Toggle B { get; }

        public Button C { get; }

        public InputField D { get; }

        public Slider E { get; }

        public int Clicks { get; private set; }

        public string? Selected => F.Events.CurrentSelected?.Name;

        private static T Control<T>(SceneObject parent, string name, float y)
            where T : Selectable, new()
        {
            // Boxes are 200 × 40, so a control at y = 100 covers 100 to 140 and a gap of 10
            // separates it from the next.
            var rt = UiFixture.Box(parent, name, 0, y, 200, 40);
            rt.GameObject.AddComponent<Image>();
            return rt.GameObject.AddComponent<T>();
        }
    }

    [Fact]
    public void Pressing_a_disabled_control_takes_the_focus_away()
    {
        var s = new Screen();
        s.A.Select();
        // The point (10, 110) is inside C, which covers y 100 to 140 and is disabled.
        s.F.Click(new Vector2(10, 110));
        Assert.Null(s.Selected);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_interactable_controls_and_wrap()
    {
        var s = new Screen();
        var seen = new List<string?>();
        // Five presses for four enabled controls: the fifth shows the wrap from E back to A, and C
        // is missing from the sequence. D is a text field, yet Tab still moves on from it.
        for (var i = 0; i < 5; i++)
        {
            s.F.Press(Key.Tab);
            seen.Add(s.Selected);
        }

        Assert.Equal(["A", "B", "D", "E", "A"], seen);
        s.F.Press(Key.Tab, shift: true);
        Assert.Equal("E", s.Selected);
        s.F.Press(Key.Tab, shift: true);
        Assert.Equal("D", s.Selected);
    }

    [Fact]
    public void Enter_and_space_activate_the_focused_control()
    {
        var s = new Screen();
        s.F.Press(Key.Tab);
        s.F.Press(Key.Enter);
        s.F.Press(Key.Space);
        // Enter and Space count one click apiece, which gives 2.
        Assert.Equal(2, s.Clicks);

        s.F.Press(Key.Tab);
        s.F.Press(Key.Space);
        Assert.True(s.B.IsOn);
        s.F.Press(Key.Enter);
        Assert.False(s.B.IsOn);
        // Activation by key must not leave the toggle in its pressed state once the key is
        // handled.
        Assert.Equal(SelectionState.Selected, s.B.CurrentSelectionState);
    }

    [Fact]
    public void Arrows_move_a_focused_slider()
    {
        var s = new Screen();
        s.A.Select();
        s.E.Select();
        s.F.Press(Key.Right);
        s.F.Press(Key.Right);
        // One arrow press moves the value by 0.1, so two to the right give 0.2 and one back gives
        // 0.1. The arrows go to the slider and do not move the focus.
        Assert.Equal(0.2f, s.E.Value, 4);
        s.F.Press(Key.Left);
        Assert.Equal(0.1f, s.E.Value, 4);
    }

    [Fact]
    public void Text_field_takes_french_text_edits_at_the_caret_and_submits()
    {
        var s = new Screen();
        var submitted = new List<string>();
        s.D.Submitted += submitted.Add;
        s.F.Press(Key.Tab);
        s.F.Press(Key.Tab);
        // Two Tabs reach the toggle B; the third reaches D, and arriving by keyboard is enough to
        // start editing.
        Assert.False(s.D.IsFocused);
        s.F.Press(Key.Tab);
        Assert.True(s.D.IsFocused);

        const string french = "Élan çà et là – l’œuvre « Ÿ » … 12\u00A0€ ÆÇÊËÎÏÔÖÛÙÜ àâèéêëîïôöûùüÿ";
        s.F.Type(french);
        Assert.Equal(french, s.D.Text);
        Assert.Equal(french, s.D.TextComponent!.Value);

        // Space and Enter typed while editing are text, not activation of something else.
        s.F.Frame(i =>
        {
            i.SetKey(Key.Space, true);
            i.AddText(" ");
        });
        s.F.Press(Key.Backspace);
        s.F.Press(Key.Backspace);
        Assert.Equal(french[..^1], s.D.Text);

        s.F.Press(Key.Home);
        s.F.Type("«\u00A0");
        Assert.StartsWith("«\u00A0Élan", s.D.Text, StringComparison.Ordinal);
        // The text now ends in "ôöûùü". End then Left puts the caret before ü, and Delete removes
        // the letter after the caret, leaving "ôöûù".
        s.F.Press(Key.End);
        s.F.Press(Key.Left);
        s.F.Press(Key.Delete);
        Assert.EndsWith("ôöûù", s.D.Text, StringComparison.Ordinal);

        s.F.Press(Key.Enter);
        // Enter submits once and ends editing, but the field stays selected, so a second Enter can
        // open it again. The button's click count must stay 0 throughout.
        Assert.False(s.D.IsFocused);
        Assert.Equal([s.D.Text], submitted);
        Assert.Equal(0, s.Clicks);

        // Still focused on the field: Enter edits again.
        Assert.Equal("D", s.Selected);
        s.F.Press(Key.Enter);
        Assert.True(s.D.IsFocused);
    }

    [Fact]
    public void Backspace_removes_a_whole_accented_letter_and_the_limit_counts_letters()
    {
        var s = new Screen();
        s.D.CharacterLimit = 4;
        s.D.ActivateInputField();
        // The second letter is e plus a combining accent, two chars but one letter. A, é, é and X
        // fill the limit of 4 with five chars, so Y and Z are refused.
        s.F.Type("Ae\u0301\u00E9XYZ");
        Assert.Equal("Ae\u0301\u00E9X", s.D.Text);
        // Two Lefts pass X and the single-char é, leaving the caret behind the two-char one.
        // Backspace removes both its chars together, and the caret ends at 1, after A.
        s.F.Press(Key.Left);
        s.F.Press(Key.Left);
        s.F.Press(Key.Backspace);
        Assert.Equal("A\u00E9X", s.D.Text);
        Assert.Equal(1, s.D.CaretPosition);
    }

    [Fact]
    public void Placeholder_shows_only_while_the_field_is_empty()
    {
        var s = new Screen();
        var hint = UiFixture.Box(s.D.GameObject, "Hint", 0, 0, 200, 40).GameObject.AddComponent<Text>();
        hint.Value = "Votre prénom…";
        s.D.Placeholder = hint;
        Assert.True(hint.Enabled);
        s.D.ActivateInputField();
        s.F.Type("Zoé");
        Assert.False(hint.Enabled);
        // Text set from code must bring the hint back at once, even though the field is still
        // being edited and no frame has run.
        s.D.Text = string.Empty;
        Assert.True(hint.Enabled);
    }

    [Fact]
    public void Tab_away_ends_editing_and_a_click_starts_it()
    {
        var s = new Screen();
        // Counts the EditEnded calls, so the test also catches an event raised twice when Tab
        // moves the focus.
        var ended = 0;
        s.D.EditEnded += _ => ended++;
        s.F.Click(new Vector2(10, 160));
        Assert.True(s.D.IsFocused);
        s.F.Press(Key.Tab);
        Assert.False(s.D.IsFocused);
        Assert.Equal("E", s.Selected);
        Assert.Equal(1, ended);

        // A click on nothing takes the focus away.
        s.F.Click(new Vector2(700, 500));
        Assert.Null(s.Selected);
    }

    [Fact]
    public void Focused_text_field_draws_a_caret()
    {
        var s = new Screen();
        s.D.Text = "abc";
        s.D.ActivateInputField();
        s.F.Frame();
        var quads = s.F.Ui.ScreenDrawLists[0].Commands.Where(c => c.Kind == UiCommandKind.Quad).ToList();

        // The caret after "abc" at size 14: 3 × 7 units from the label's left edge.
        Assert.Contains(quads, q => q.Quad.Texture is null && MathF.Abs(q.Quad.BottomLeft.X - 21) < 0.01f && q.Quad.TopLeft.Y == 190);
    }

    [Fact]
    public void A_long_line_slides_to_keep_the_caret_in_view_and_is_clipped_to_the_field()
    {
        var s = new Screen();
        s.D.ActivateInputField();
        s.F.Type(new string('é', 40));
        s.F.Frame();
        var commands = s.F.Ui.ScreenDrawLists[0].Commands;
        var text = commands.Single(c => c.Kind == UiCommandKind.Text).Text!.Spans.Single();

        // 40 characters of 7 units in a 200-unit field: the end of the line is at the field's right edge.
        Assert.Equal(200f, text.TopLeft.X + text.Width, 2);
        Assert.Contains(commands, c => c.Kind == UiCommandKind.PushClip && c.Clip == new Rect(0, 150, 200, 40));

        s.F.Press(Key.Home);
        s.F.Frame();
        text = s.F.Ui.ScreenDrawLists[0].Commands.Single(c => c.Kind == UiCommandKind.Text).Text!.Spans.Single();
        Assert.Equal(0f, text.TopLeft.X, 2);

        // Moving right inside the view does not slide the line.
        s.F.Press(Key.Right);
        s.F.Frame();
        text = s.F.Ui.ScreenDrawLists[0].Commands.Single(c => c.Kind == UiCommandKind.Text).Text!.Spans.Single();
        Assert.Equal(0f, text.TopLeft.X, 2);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var rt = UiFixture.Box(canvas.GameObject, $"T{i}", 0, i * 50, 100, 40);
            rt.GameObject.AddComponent<Image>();
            var check = UiFixture.Box(rt.GameObject, "Check", 0, 0, 10, 10).GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        foreach (var t in toggles)
        {
            t.ValueChanged += v => changes.Add($"{t.Name}={v}");
        }

        f.Frame();
        f.Click(new Vector2(10, 10));
        f.Click(new Vector2(10, 60));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The order matters to listeners: the old toggle reports False before the new one reports
        // True, so they do not see two on at once.
        Assert.Equal(["T0=True", "T0=False", "T1=True"], changes);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[1].Graphic!.Enabled);

        // Clicking the one that is on leaves it on unless the group allows none.
        f.Click(new Vector2(10, 60));
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        f.Click(new Vector2(10, 60));
        Assert.False(toggles[1].IsOn);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 50, 20, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 50, 20, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 10, 30, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 10, 30, 0.25f)]
    public void Slider_follows_the_pointer_in_each_direction(SliderDirection direction, float x, float y, float expected)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var rt = UiFixture.Box(canvas.GameObject, "Slider", 0, 0, 200, 40);
        rt.GameObject.AddComponent<Image>();
        var fill = UiFixture.MakeRect(rt.GameObject, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        f.Frame();

        f.MouseDown(new Vector2(x, y));
        Assert.Equal(expected, slider.Value, 4);
        // Holds the length of the fill along the slider's axis, not its upper end: the difference
        // of the anchors equals the value whichever side the fill grows from.
        var axisMax = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? fill.AnchorMax.X - fill.AnchorMin.X : fill.AnchorMax.Y - fill.AnchorMin.Y;
        Assert.Equal(expected, axisMax, 4);

        // Dragging on past the end clamps.
        f.MouseMove(new Vector2(x + 1000, y + 1000));
        f.MouseUp(new Vector2(x + 1000, y + 1000));
        Assert.InRange(slider.Value, 0f, 1f);
    }

    [Fact]
    public void Slider_whole_numbers_round_and_clamp()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var slider = UiFixture.Box(canvas.GameObject, "S", 0, 0, 100, 10).GameObject.AddComponent<Slider>();
        // The maximum is raised before the values are set because the setter clamps against the
        // current range. Rounding and clamping happen there, with no frame run: 3.6 becomes 4 and
        // 42 becomes 10.
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
    }
}
