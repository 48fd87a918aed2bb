/*
 * Covers rich text from markup to screen. The parser tests turn a tagged string into styled runs,
 * flattened by `Describe` for comparison, or into plain text with the tags stripped. The label
 * tests put a `RichTextLabel` in a box of known size, run a frame and then check wrapping,
 * justification and link hits against widths of 5 units a character at size 10, or 5.5 in bold.
 * The remaining tests pin the alignment names and the fractions they map to.
 */
using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// A null link prints as nothing, so a run without one ends in a bare bar. The colour includes
    /// its alpha digits.
    /// </summary>
    private static string Describe(TextStyleRun r) =>
        $"{r.Text}|{r.Style}|{r.Size}|{r.Color.ToHex()}|{r.Link}";

    [Fact]
    public void Tags_split_the_text_into_styled_runs()
    {
        // The arguments after the text are the base style, which holds wherever no tag applies.
        // The spaces between tagged words therefore become runs of their own.
        var runs = RichTextParser.Parse("<b>Bon</b>jour <color=#FF0000>rouge</color> <size=20>grand</size> <i><link=poi3>ici</link></i>", null, 10, FontStyle.Normal, Color.White);
        Assert.Equal(
        [
            "Bon|Bold|10|#FFFFFFFF|",
            "jour |Normal|10|#FFFFFFFF|",
            "rouge|Normal|10|#FF0000FF|",
            " |Normal|10|#FFFFFFFF|",
            "grand|Normal|20|#FFFFFFFF|",
            " |Normal|10|#FFFFFFFF|",
            "ici|Italic|10|#FFFFFFFF|poi3",
        ], runs.Select(Describe));
    }

    /// <summary>
    /// An unknown tag, or a known one with a bad value, stays in the text. A closing tag of a known
    /// kind is dropped even when nothing is open, which is why `&lt;/color&gt;` vanishes after a
    /// rejected `&lt;color=nimporte&gt;`.
    /// </summary>
    [Theory]
    [InlineData("a <u>b</u> <3", "a <u>b</u> <3")]
    [InlineData("<b>gras</b></b> fin", "gras fin")]
    [InlineData("un<br>deux", "un\ndeux")]
    [InlineData("<color=nimporte>x</color>", "<color=nimporte>x")]
    [InlineData("<size=-5>x</size>", "<size=-5>x")]
    [InlineData("L’<b>été</b> à <i>Saint-Étienne</i>", "L’été à Saint-Étienne")]
    public void Unknown_or_bad_tags_show_as_written(string text, string shown) => Assert.Equal(shown, RichTextParser.StripTags(text));

    [Fact]
    public void Named_colours_quoted_links_relative_sizes_and_nesting()
    {
        // 50% is taken of the base size, 40, giving 20. Closing the inner colour must bring back
        // orange for "c", not the base black, and the bold base style lasts through every tag.
        var runs = RichTextParser.Parse("<size=50%><color=orange><link=\"lac bleu\">a</link><color=#00F>b</color>c</color></size>d", null, 40, FontStyle.Bold, Color.Black);
        Assert.Equal(
        [
            "a|Bold|20|#FFA500FF|lac bleu",
            "b|Bold|20|#0000FFFF|",
            "c|Bold|20|#FFA500FF|",
            "d|Bold|40|#000000FF|",
        ], runs.Select(Describe));
    }

    [Fact]
    public void Link_hit_test_returns_the_link_id_under_the_point()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        // The box covers x 100 to 300 and y 100 to 150, so the one text line lies between y 138
        // and 150.
        var label = UiFixture.Box(canvas.GameObject, "Label", 100, 100, 200, 50).GameObject.AddComponent<RichTextLabel>();
        label.FontSize = 10;
        label.Text = "Voir <link=p1>la cascade</link> et <link=p2>le lac</link>";
        f.Frame();

        // "Voir " is 25 units, "la cascade" 50, " et " 20, "le lac" 30; the line is 12 high from the top.
        Assert.Equal("p1", label.FindLinkAt(new Vector2(150, 144)));
        Assert.Equal("p2", label.FindLinkAt(new Vector2(210, 144)));
        // The first link spans x 125 to 175 and the second 195 to 225, so 185 falls on the plain "
        // et " between them. The next point is under a link but below the line.
        Assert.Null(label.FindLinkAt(new Vector2(185, 144)));
        Assert.Null(label.FindLinkAt(new Vector2(150, 120)));
        Assert.Equal([new TextLink("p1", "la cascade"), new TextLink("p2", "le lac")], label.Links);
        Assert.Equal("Voir la cascade et le lac", label.ParsedText);
    }

    [Fact]
    public void Bold_runs_measure_wider_and_wrap_with_the_rest()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var label = UiFixture.Box(canvas.GameObject, "Label", 0, 0, 60, 100).GameObject.AddComponent<RichTextLabel>();
        label.FontSize = 10;
        label.Text = "<b>Forêt</b> de <i>pins</i>";
        f.Frame();
        var lines = label.GetLayout().Lines;
        Assert.Equal(2, lines.Count);
        // Five bold characters, a space and "de" make 42.5, and the space at the break is not
        // counted. Another space and "pins" would reach 67.5, past the box's 60.
        Assert.Equal(27.5f + 5 + 10, lines[0].Width, 3);
        Assert.Equal("pins", string.Concat(lines[1].Spans.Select(s => s.Text)));
    }

    [Theory]
    [InlineData(TextAlignmentOptions.TopJustified, 43f)]
    [InlineData(TextAlignmentOptions.Justified, 43f)]
    [InlineData(TextAlignmentOptions.TopLeft, 15f)]
    public void Justified_lines_spread_their_words_except_the_last(TextAlignmentOptions alignment, float secondWordX)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var label = UiFixture.Box(canvas.GameObject, "Label", 0, 0, 65, 100).GameObject.AddComponent<RichTextLabel>();
        label.FontSize = 10;
        label.Alignment = alignment;
        label.Text = "un <b>deux</b> trois quatre cinq";
        f.Frame();

        var lines = label.GetLayout().Lines;
        Assert.Equal(3, lines.Count);
        // Spans of bare spaces are skipped, so index 1 is the second word however the gap is split
        // up.
        var words = lines[0].Spans.Where(s => s.Text.Trim().Length > 0).ToArray();
        Assert.Equal("deux", words[1].Text.Trim());
        // "un" is 10 wide, the space 5 and bold "deux" 22, together 37 of 65. Justifying adds the
        // spare 28 to the only gap, so "deux" starts at 10 + 5 + 28 = 43 and ends on the right
        // edge.
        Assert.Equal(secondWordX, words[1].X, 2);
        if (alignment != TextAlignmentOptions.TopLeft)
        {
            Assert.Equal(65f, words[1].X + words[1].Width, 2);
        }

        Assert.Equal(0f, lines[2].Spans[0].X, 2);
    }

    [Fact]
    public void Every_alignment_name_of_the_content_exists()
    {
        string[] names =
        [
            "TopLeft", "Top", "TopRight", "TopJustified", "TopFlush", "TopGeoAligned", "Left", "Center", "Right", "Justified", "Flush",
            "CenterGeoAligned", "BottomLeft", "Bottom", "BottomRight", "BottomJustified", "BottomFlush", "BottomGeoAligned", "BaselineLeft",
            "Baseline", "BaselineRight", "BaselineJustified", "BaselineFlush", "BaselineGeoAligned", "MidlineLeft", "Midline", "MidlineRight",
            "MidlineJustified", "MidlineFlush", "MidlineGeoAligned", "CaplineLeft", "Capline", "CaplineRight", "CaplineJustified",
            "CaplineFlush", "CaplineGeoAligned",
        ];
        // `Enum.GetNames` sorts by value, so this pins the order of the members as well as their
        // spelling.
        Assert.Equal(names, Enum.GetNames<TextAlignmentOptions>());
        Assert.Equal(
            ["UpperLeft", "UpperCenter", "UpperRight", "MiddleLeft", "MiddleCenter", "MiddleRight", "LowerLeft", "LowerCenter", "LowerRight"],
            Enum.GetNames<TextAnchor>());
    }

    /// <summary>
    /// The fractions run from left to right and from top to bottom. Justified counts as left,
    /// GeoAligned as centred, and Capline and Midline as the vertical middle.
    /// </summary>
    [Theory]
    [InlineData(TextAlignmentOptions.TopLeft, 0f, 0f)]
    [InlineData(TextAlignmentOptions.Top, 0.5f, 0f)]
    [InlineData(TextAlignmentOptions.Center, 0.5f, 0.5f)]
    [InlineData(TextAlignmentOptions.Left, 0f, 0.5f)]
    [InlineData(TextAlignmentOptions.BottomRight, 1f, 1f)]
    [InlineData(TextAlignmentOptions.CaplineJustified, 0f, 0.5f)]
    [InlineData(TextAlignmentOptions.BottomGeoAligned, 0.5f, 1f)]
    [InlineData(TextAlignmentOptions.MidlineRight, 1f, 0.5f)]
    public void Alignment_fractions(TextAlignmentOptions a, float h, float v) => Assert.Equal((h, v), RichTextLabel.Fractions(a));
}
