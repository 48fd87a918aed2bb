using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>Text layout with the headless measurer: 0.5 em a character (0.55 em bold), 1.2 em a line.</summary>
public class TextTests
{
    private static readonly HeadlessTextMeasurer Measurer = new();

    /// <summary>
    /// Joins each line's spans into one string, so only the breaks are compared. The box is 1000
    /// high to keep height out of the matter.
    /// </summary>
    private static string[] Lines(string text, float width, float size = 10, bool wrap = true)
    {
        var result = TextLayout.Layout(Measurer, [new TextStyleRun(text, null, size, FontStyle.Normal, Color.White)], new TextLayoutSettings(wrap, false, 1, 0, 0), new Vector2(width, 1000));
        return [.. result.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text)))];
    }

    /// <summary>
    /// A width of 100 holds 20 characters and 50 holds 10. Hyphens offer no break, so the long name
    /// is cut after ten characters. The no-break space keeps "12" with its euro sign: "Prix : 12"
    /// would fit alone, but with the sign it is 11 characters, so both move down. Spaces at a break
    /// vanish, leading ones stay, and empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("Le sentier longe la rivière jusqu’à l’étang", 100, new[] { "Le sentier longe la", "rivière jusqu’à", "l’étang" })]
    [InlineData("Saint-Étienne-de-Tinée", 50, new[] { "Saint-Étie", "nne-de-Tin", "ée" })]
    [InlineData("Prix : 12\u00A0€ l’entrée", 50, new[] { "Prix :", "12\u00A0€", "l’entrée" })]
    [InlineData("Œuvre\nde\n\nl’été", 500, new[] { "Œuvre", "de", "", "l’été" })]
    [InlineData("   retrait gardé", 500, new[] { "   retrait gardé" })]
    [InlineData("Forêt   domaniale", 40, new[] { "Forêt", "domanial", "e" })]
    [InlineData("", 100, new[] { "" })]
    public void Wrapping(string text, float width, string[] expected) => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Combining_accents_count_as_one_character_and_are_never_split()
    {
        // "é" written as e + combining acute: five characters wide, not six.
        var decomposed = "Re\u0301gie";
        Assert.Equal(new Vector2(25, 12), Measurer.Measure(null, decomposed, 10, FontStyle.Normal));
        // The width is exactly two characters, so a break that counted the accent separately would
        // fall elsewhere.
        Assert.Equal(["Re\u0301", "gi", "e"], Lines(decomposed, 10 * 0.5f * 2));
    }

    [Fact]
    public void Overflow_keeps_one_line()
    {
        Assert.Equal(["Le sentier longe la rivière"], Lines("Le sentier longe la rivière", 50, wrap: false));
    }

    [Theory]
    // alignment → first line's x and top in a 100 × 100 box for "abc" at size 10 (15 wide, 12 high)
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 42.5f, 0)]
    [InlineData(TextAnchor.MiddleRight, 85, 44)]
    [InlineData(TextAnchor.LowerCenter, 42.5f, 88)]
    [InlineData(TextAnchor.LowerLeft, 0, 88)]
    public void Nine_alignments(TextAnchor anchor, float x, float top)
    {
        // The fractions share out the spare room, 100 - 15 = 85 across and 100 - 12 = 88 down.
        // Half of these gives 42.5 and 44.
        var (h, v) = Text.Fractions(anchor);
        var result = TextLayout.Layout(Measurer, [new TextStyleRun("abc", null, 10, FontStyle.Normal, Color.White)], new TextLayoutSettings(true, true, 1, h, v), new Vector2(100, 100));
        var line = Assert.Single(result.Lines);
        Assert.Equal(x, line.Spans[0].X, 3);
        Assert.Equal(top, line.Top, 3);
    }

    private static Text Label(UiFixture f, float w, float h, string value)
    {
        var canvas = f.MakeCanvas();
        var label = UiFixture.Box(canvas.GameObject, "Label", 0, 0, w, h).GameObject.AddComponent<Text>();
        label.Value = value;
        label.FontSize = 10;
        return label;
    }

    [Fact]
    public void Truncate_hides_lines_that_do_not_fit_and_overflow_shows_them()
    {
        var f = new UiFixture();
        var label = Label(f, 100, 25, "Le sentier longe la rivière jusqu’à l’étang");
        f.Frame();
        // The text wraps to three lines, 36 high, and two of them, 24, fit in 25.
        Assert.Equal(2, label.GetLayout().Lines.Count);
        Assert.True(label.GetLayout().Truncated);

        label.VerticalOverflow = VerticalWrapMode.Overflow;
        // The layout is asked for again without a new frame, so it must notice the changed
        // property. So must the spacing below, where lines are 12 × 1.5 = 18 apart and three make
        // 54.
        Assert.Equal(3, label.GetLayout().Lines.Count);

        label.LineSpacing = 1.5f;
        Assert.Equal(18f, label.GetLayout().Lines[1].Top, 3);
        Assert.Equal(54f, label.PreferredHeight, 3);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var f = new UiFixture();
        var label = Label(f, 100, 30, "Bonjour tout le monde");
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 5;
        label.ResizeTextMaxSize = 40;
        f.Frame();
        // At 12, two lines take 2 × 14.4 = 28.8 of the 30 available. At 13 the text still needs
        // two lines, which take 31.2.
        Assert.Equal(12, label.CachedFontSize);

        // Nothing fits: the smallest size is used.
        label.Value = string.Concat(Enumerable.Repeat("mot ", 100));
        // Even at size 5, 40 characters fill a line, so 400 need about ten lines of 6, twice the
        // height of the box.
        Assert.Equal(5, label.CachedFontSize);
    }

    [Fact]
    public void Label_draws_its_lines_as_text_spans_in_screen_pixels()
    {
        var f = new UiFixture();
        var label = Label(f, 100, 100, "Le sentier longe la rivière");
        label.Color = Color.Red;
        label.Alignment = TextAnchor.UpperCenter;
        label.RectTransform.AnchoredPosition = new Vector2(200, 300);
        f.Frame();

        var run = Assert.Single(f.Ui.ScreenDrawLists.Single().Commands, c => c.Kind == UiCommandKind.Text).Text!;
        Assert.Equal(["Le sentier longe la", "rivière"], run.Spans.Select(s => s.Text));
        var first = run.Spans[0];
        // The box's top edge is at 300 + 100 = 400. The first line is 95 wide, leaving 2.5 on
        // either side, and the second is 35 wide, leaving 32.5. Screen y points up, so the second
        // line starts 12 lower, at 388.
        Assert.Equal(new Vector2(200 + 2.5f, 400), first.TopLeft);
        Assert.Equal(Color.Red, first.Color);
        Assert.Equal(10f, first.Size);
        Assert.Equal(new Vector2(200 + 32.5f, 388), run.Spans[1].TopLeft);
    }

    [Fact]
    public void Preferred_width_is_the_unwrapped_text()
    {
        var f = new UiFixture();
        var label = Label(f, 10, 10, "Été");
        label.FontSize = 20;
        label.FontStyle = FontStyle.Bold;
        // Three bold characters at 0.55 × 20 = 11 each, whatever the box's width of 10.
        Assert.Equal(33f, label.PreferredWidth, 3);
    }
}
