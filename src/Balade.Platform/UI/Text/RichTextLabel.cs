using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>
/// Alignments of a rich label: a vertical reference (Top, the middle when unprefixed, Bottom, Baseline,
/// Midline, Capline) and a horizontal one (Left, Center, Right, Justified, Flush, GeoAligned). Justified
/// lines are spread to the full width except a paragraph's last line, Flush spreads that one too,
/// GeoAligned centres. Baseline, Midline and Capline place the block in the middle of the rectangle.
/// </summary>
public enum TextAlignmentOptions
{
    TopLeft,
    Top,
    TopRight,
    TopJustified,
    TopFlush,
    TopGeoAligned,
    Left,
    Center,
    Right,
    Justified,
    Flush,
    CenterGeoAligned,
    BottomLeft,
    Bottom,
    BottomRight,
    BottomJustified,
    BottomFlush,
    BottomGeoAligned,
    BaselineLeft,
    Baseline,
    BaselineRight,
    BaselineJustified,
    BaselineFlush,
    BaselineGeoAligned,
    MidlineLeft,
    Midline,
    MidlineRight,
    MidlineJustified,
    MidlineFlush,
    MidlineGeoAligned,
    CaplineLeft,
    Capline,
    CaplineRight,
    CaplineJustified,
    CaplineFlush,
    CaplineGeoAligned,
}

public enum TextOverflowMode
{
    Overflow,

    /// <summary>Lines that do not fit wholly in the rectangle are not shown.</summary>
    Truncate,
}

/// <summary>A link of a rich label: its id and the text it covers.</summary>
public sealed record TextLink(string Id, string Text);

/// <summary>A text label with tags for bold, italic, colour, size and links (see <see cref="RichTextParser"/>).</summary>
public sealed class RichTextLabel : Graphic, ILayoutElement
{
    private readonly RichLayoutCache _cache = new();
    private UiTextRun? _lastRun;
    private RunKey _lastKey;

    public RichTextLabel() => Color = Color.White;

    public string Text { get; set; } = string.Empty;

    public FontAsset? Font { get; set; }

    public float FontSize { get; set; } = 36f;

    public FontStyle FontStyle { get; set; }

    public TextAlignmentOptions Alignment { get; set; } = TextAlignmentOptions.TopLeft;

    public bool EnableWordWrapping { get; set; } = true;

    public TextOverflowMode OverflowMode { get; set; }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>When false the tags are shown as written.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Picks the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits.</summary>
    public bool EnableAutoSizing { get; set; }

    public float FontSizeMin { get; set; } = 18f;

    public float FontSizeMax { get; set; } = 72f;

    /// <summary>The text as shown, without tags.</summary>
    public string ParsedText => string.Concat(Runs(FontSize).Select(r => r.Text));

    /// <summary>The links in text order.</summary>
    public IReadOnlyList<TextLink> Links
    {
        get
        {
            var list = new List<TextLink>();
            foreach (var r in Runs(FontSize))
            {
                if (r.Link is null)
                {
                    continue;
                }

                if (list.Count > 0 && list[^1].Id == r.Link)
                {
                    list[^1] = list[^1] with { Text = list[^1].Text + r.Text };
                }
                else
                {
                    list.Add(new TextLink(r.Link, r.Text));
                }
            }

            return list;
        }
    }

    /// <summary>The size drawn: <see cref="FontSize"/>, or the auto-sized one.</summary>
    public float CurrentFontSize => Layout().Size;

    public float MinWidth => 0;

    public float PreferredWidth => Measure(float.PositiveInfinity, FontSize, float.PositiveInfinity).Result.Size.X;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => Measure(EnableWordWrapping ? RectTransform.Rect.Width : float.PositiveInfinity, FontSize, float.PositiveInfinity).Result.Size.Y;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>The horizontal and vertical fractions of an alignment (0 = left / top, 1 = right / bottom).</summary>
    public static (float H, float V) Fractions(TextAlignmentOptions a)
    {
        var name = a.ToString();
        float v = name.StartsWith("Top", StringComparison.Ordinal) ? 0f : name.StartsWith("Bottom", StringComparison.Ordinal) ? 1f : 0.5f;
        float h = name.EndsWith("Right", StringComparison.Ordinal) ? 1f
            : name.EndsWith("Left", StringComparison.Ordinal) || name.EndsWith("Justified", StringComparison.Ordinal) || name.EndsWith("Flush", StringComparison.Ordinal) ? 0f
            : 0.5f;
        return (h, v);
    }

    public TextLayoutResult GetLayout() => Layout().Result;

    /// <summary>The id of the link under a point of the label's own local space, or null.</summary>
    public string? FindLinkAtLocal(Vector2 local)
    {
        var rect = RectTransform.Rect;
        var (result, _, runs) = Layout();
        foreach (var line in result.Lines)
        {
            var top = rect.YMax - line.Top;
            if (local.Y > top || local.Y < top - line.Height)
            {
                continue;
            }

            foreach (var s in line.Spans)
            {
                var link = runs[s.Run].Link;
                var x = rect.XMin + s.X;
                if (link is not null && local.X >= x && local.X <= x + s.Width)
                {
                    return link;
                }
            }
        }

        return null;
    }

    /// <summary>The id of the link under a screen point (pixels, bottom-left), or null.</summary>
    public string? FindLinkAt(Vector2 screen) =>
        UiGeometry.ScreenToLocal(RectTransform, screen, out var local) ? FindLinkAtLocal(local) : null;

    protected internal override void Populate(UiDrawContext context)
    {
        var (result, size, runs) = Layout();
        var rect = RectTransform.Rect;
        var tint = TintColor;
        var key = new RunKey(result, size, rect, Color * tint, Font, FontStyle, context.Matrix, context.Alpha);
        if (_lastRun is not null && _lastKey == key)
        {
            context.AddRun(_lastRun);
            return;
        }

        var spans = new List<UiTextSpan>();
        foreach (var line in result.Lines)
        {
            foreach (var s in line.Spans)
            {
                var run = runs[s.Run];
                var color = run.Color * tint;
                if (run.Color != Color)
                {
                    // A colour tag replaces the label's colour but keeps its transparency.
                    color = color with { A = color.A * Color.A };
                }

                spans.Add(new UiTextSpan(s.Text, run.Font, run.Size, run.Style, color, new Vector2(rect.XMin + s.X, rect.YMax - line.Top), s.Width, line.Height));
            }
        }

        _lastRun = context.AddText(spans);
        _lastKey = key;
    }

    private List<TextStyleRun> Runs(float size) => RichText
        ? RichTextParser.Parse(Text, Font, size, FontStyle, Color)
        : [new TextStyleRun(Text ?? string.Empty, Font, size, FontStyle, Color)];

    private (TextLayoutResult Result, float Size, IReadOnlyList<TextStyleRun> Runs) Layout()
    {
        var rect = RectTransform.Rect;
        if (!EnableAutoSizing)
        {
            return Measure(rect.Width, FontSize, rect.Height);
        }

        var min = (int)MathF.Ceiling(FontSizeMin);
        var max = (int)MathF.Floor(FontSizeMax);
        var best = TextLayout.BestFitSize(min, max, s =>
        {
            var m = Measure(rect.Width, s, rect.Height, truncate: false);
            var fits = m.Result.Size.Y <= rect.Height + 0.01f && m.Result.Size.X <= rect.Width + 0.01f;
            return (fits, m.Result);
        });
        return Measure(rect.Width, best, rect.Height);
    }

    private (TextLayoutResult Result, float Size, IReadOnlyList<TextStyleRun> Runs) Measure(float width, float size, float height, bool? truncate = null)
    {
        var (h, v) = Fractions(Alignment);
        var name = Alignment.ToString();
        var flush = name.EndsWith("Flush", StringComparison.Ordinal);
        var settings = new TextLayoutSettings(
            EnableWordWrapping,
            (truncate ?? OverflowMode == TextOverflowMode.Truncate) && float.IsFinite(height),
            LineSpacing,
            h,
            v,
            Justify: flush || name.EndsWith("Justified", StringComparison.Ordinal),
            JustifyLastLine: flush);
        var box = new Vector2(width, height);
        return _cache.Get(UiSystem.MeasurerOf(Engine), Text ?? string.Empty, RichText, Font, size, FontStyle, Color, settings, box, () => Runs(size));
    }

    private sealed class RichLayoutCache
    {
        private const int Slots = 4;
        private readonly Entry?[] _entries = new Entry?[Slots];
        private int _next;

        public (TextLayoutResult, float, IReadOnlyList<TextStyleRun>) Get(
            ITextMeasurer measurer, string text, bool rich, FontAsset? font, float size, FontStyle style, Color color, in TextLayoutSettings settings, Vector2 box, Func<List<TextStyleRun>> runs)
        {
            foreach (var e in _entries)
            {
                if (e is not null && ReferenceEquals(e.Measurer, measurer) && e.Text == text && e.Rich == rich && ReferenceEquals(e.Font, font)
                    && e.Size == size && e.Style == style && e.Color == color && e.Settings == settings && e.Box == box)
                {
                    return (e.Result, size, e.Runs);
                }
            }

            var r = runs();
            var result = TextLayout.Layout(measurer, r, settings, box);
            _entries[_next] = new Entry(measurer, text, rich, font, size, style, color, settings, box, r, result);
            _next = (_next + 1) % Slots;
            return (result, size, r);
        }

        private sealed record Entry(ITextMeasurer Measurer, string Text, bool Rich, FontAsset? Font, float Size, FontStyle Style, Color Color, TextLayoutSettings Settings, Vector2 Box, List<TextStyleRun> Runs, TextLayoutResult Result);
    }
}
