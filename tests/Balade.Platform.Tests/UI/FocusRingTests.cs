/*
 * Checks the keyboard focus ring and the tints of buttons by sending input through a UiFixture and
 * reading back the draw commands or the image tint. Screen builds a canvas with two buttons and
 * runs one frame so that their screen rectangles are laid out. The tests then press keys or move
 * the mouse, run frames where needed, and filter the draw lists by the ring's colour through
 * RingQuads. Each test creates its own Screen, so focus and pointer state do not carry over.
 */
using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class FocusRingTests
{
    private sealed class Screen
    {
        public Screen(float scale = 1f)
        {
            // The display grows with scale while the scaler's reference stays 800 × 600, so the
            // canvas factor equals scale: at 2 the display is 1600 × 1200.
            F = new UiFixture((int)(800 * scale), (int)(600 * scale));
            Canvas = F.MakeCanvas();
            var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(800, 600);
            A = Make("A", 100);
            B = Make("B", 300);
            F.Frame();
        }

        public UiFixture F { get; }

        public Canvas Canvas { get; }

        public Button A { get; }

        public Button B { get; }

        public Color Ring => F.Events.FocusRing.Color;

        /// <summary>The screen bounds of every quad drawn in the ring's outer colour.</summary>
        public List<Rect> RingQuads() => F.Ui.ScreenDrawLists
            .SelectMany(l => l.Commands)
            .Where(c => c.Kind == UiCommandKind.Quad && c.Quad.Color == Ring)
            .Select(c => Rect.FromMinMax(Vector2.Min(c.Quad.BottomLeft, c.Quad.TopRight), Vector2.Max(c.Quad.BottomLeft, c.Quad.TopRight)))
            .ToList();

        private Button Make(string name, float x)
        {
            var rt = UiFixture.Box(Canvas.GameObject, name, x, 100, 150, 50);
            rt.GameObject.AddComponent<Image>().Color = new Color(0.78f, 0.54f, 0.23f);
            var label = UiFixture.Box(rt.GameObject, "Label", 0, 0, 150, 50).GameObject.AddComponent<Text>();
            label.Value = name;
            return rt.GameObject.AddComponent<Button>();
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Tab_rings_the_focused_control_only_just_outside_it_with_the_same_pixel_width(float scale)
    {
        var s = new Screen(scale);
        s.F.Press(Key.Tab);
        s.F.Frame();

        var quads = s.RingQuads();
        Assert.Equal(4, quads.Count);
        var ring = quads.Aggregate((a, b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));
        var control = s.A.RectTransform.GetScreenRect();
        var ringRing = s.F.Events.FocusRing;
        // This sum is not multiplied by scale: offset, halo and band are screen pixels, so the
        // same reach must hold at factor 1 and 2.
        var reach = ringRing.Offset + ringRing.HaloWidth + ringRing.Width;
        Assert.Equal(control.XMin - reach, ring.XMin, 3);
        Assert.Equal(control.YMin - reach, ring.YMin, 3);
        Assert.Equal(control.XMax + reach, ring.XMax, 3);
        Assert.Equal(control.YMax + reach, ring.YMax, 3);

        // The band is as wide on screen at any canvas scale and leaves the control itself uncovered.
        var bottom = quads.OrderBy(q => q.YMin).First();
        Assert.Equal(ringRing.Width, bottom.Height, 3);
        Assert.All(quads, q => Assert.False(q.Overlaps(control)));

        s.F.Press(Key.Tab);
        var moved = s.RingQuads();
        Assert.Equal(4, moved.Count);
        // Every quad has to lie right of B's left edge minus the reach, which proves that nothing
        // is left around A; 0.01 absorbs float error.
        Assert.All(moved, q => Assert.True(q.XMin >= s.B.RectTransform.GetScreenRect().XMin - reach - 0.01f));
    }

    [Fact]
    public void Ring_is_drawn_after_the_controls_label_so_nothing_covers_it()
    {
        var s = new Screen();
        s.F.Press(Key.Tab);
        var commands = s.F.Ui.ScreenDrawLists.Single().Commands;
        // Both indexes start at -1 and keep the first match, so the final check also fails when
        // either the text or the ring is missing from the list.
        var labelIndex = -1;
        var firstRing = -1;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind == UiCommandKind.Text && labelIndex < 0)
            {
                labelIndex = i;
            }

            if (commands[i].Kind == UiCommandKind.Quad && commands[i].Quad.Color == s.Ring && firstRing < 0)
            {
                firstRing = i;
            }
        }

        Assert.True(labelIndex >= 0 && firstRing > labelIndex);
    }

    [Fact]
    public void A_click_focuses_without_a_ring_and_hides_a_ring_shown_by_tab()
    {
        var s = new Screen();
        var centre = s.B.RectTransform.GetScreenRect().Center;
        s.F.Click(centre);
        Assert.Equal("B", s.F.Events.CurrentSelected?.Name);
        Assert.False(s.F.Events.FocusFromKeyboard);
        Assert.Empty(s.RingQuads());

        s.F.Press(Key.Tab);
        Assert.NotEmpty(s.RingQuads());
        // With two buttons, Tab from B wraps to A, so this click lands on the control that already
        // has the focus. The ring must go although the selection stays the same.
        s.F.Click(s.A.RectTransform.GetScreenRect().Center);
        Assert.Empty(s.RingQuads());
    }

    [Fact]
    public void No_ring_on_a_control_that_stops_being_interactable_or_is_hidden()
    {
        var s = new Screen();
        s.F.Press(Key.Tab);
        s.A.Interactable = false;
        s.F.Frame();
        Assert.Empty(s.RingQuads());

        // The ring comes back without another Tab, so disabling a focused control hides its ring
        // but keeps the focus and its keyboard origin. Deactivating the object, below, clears the
        // selection as well.
        s.A.Interactable = true;
        s.F.Frame();
        Assert.NotEmpty(s.RingQuads());
        s.A.GameObject.SetActive(false);
        s.F.Frame();
        s.F.Frame();
        Assert.Empty(s.RingQuads());
        Assert.Null(s.F.Events.CurrentSelected);
    }

    [Fact]
    public void Pointer_tints_a_button_on_hover_and_press()
    {
        var s = new Screen();
        var image = s.A.GetComponent<Image>()!;
        var centre = s.A.RectTransform.GetScreenRect().Center;
        s.F.Frame();
        var normal = image.TintColor;
        s.F.MouseMove(centre);
        s.F.Frame();
        Assert.Equal(s.A.Colors.HighlightedColor, image.TintColor);
        s.F.MouseDown(centre);
        // No extra Frame runs between MouseDown and this check, unlike after MouseMove, so the
        // press tint must be in place once MouseDown returns.
        Assert.Equal(s.A.Colors.PressedColor, image.TintColor);
        Assert.NotEqual(normal, image.TintColor);
        s.F.MouseUp(centre);
        s.F.MouseMove(new Vector2(5, 5));
        s.F.Frame();
        // The pointer has left, but the press gave A the focus, so the tint falls back to the
        // selected colour. It takes a click on empty space to reach the normal one.
        Assert.Equal(s.A.Colors.SelectedColor, image.TintColor);
        s.F.Click(new Vector2(5, 5));
        s.F.Frame();
        Assert.Equal(normal, image.TintColor);
    }

    [Fact]
    public void A_template_sets_the_hover_and_press_tints_by_name()
    {
        var s = new Screen();
        var types = s.F.Engine.Types;
        // Registration comes first because TrySetMember looks up the member by name and converts
        // the string; error doubles as the assertion message.
        types.Register(typeof(Button).Assembly);
        Assert.True(types.TrySetMember(s.A, "HighlightedColor", "#E0E0E0", System.Globalization.CultureInfo.InvariantCulture, out var error), error);
        Assert.True(types.TrySetMember(s.A, "PressedColor", "#B0B0B0", System.Globalization.CultureInfo.InvariantCulture, out error), error);
        var image = s.A.GetComponent<Image>()!;
        var centre = s.A.RectTransform.GetScreenRect().Center;
        s.F.MouseMove(centre);
        s.F.Frame();
        // The hex channel must arrive as a plain fraction: 0xE0 is 224, and 224 / 255 is about
        // 0.878; 0xB0 gives about 0.690.
        Assert.Equal(0xE0 / 255f, image.TintColor.R, 3);
        s.F.MouseDown(centre);
        Assert.Equal(0xB0 / 255f, image.TintColor.R, 3);
    }
}
