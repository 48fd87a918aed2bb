using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>Where a plain label's lines sit in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit wholly in the rectangle are not shown.</summary>
    Truncate,
    Overflow,
}

/// <summary>A plain text label: one font, size, style and colour for the whole text.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    private readonly TextLayoutCache _cache = new();
    private UiTextRun? _lastRun;
    private RunKey _lastKey;
    private float _scroll;

    public Text() => Color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = string.Empty;

    public FontAsset? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Picks the largest size between the min and max sizes at which the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best-fit size.</summary>
    public int CachedFontSize => (int)Layout().Size;

    public float MinWidth => 0;

    public float PreferredWidth => Measure(float.PositiveInfinity, FontSize).Size.X;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    /// <summary>The height the text needs wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            return Measure(width, FontSize).Size.Y;
        }
    }

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>Where an editing text field shows its caret (an index into <see cref="Value"/>); -1 for none.</summary>
    public int CaretIndex { get; set; } = -1;

    /// <summary>When the caret last moved, so it shows steadily while the visitor types.</summary>
    public double CaretBlinkStart { get; set; }

    /// <summary>The lines as drawn now in the current rectangle.</summary>
    public TextLayoutResult GetLayout() => Layout().Result;

    protected internal override void Populate(UiDrawContext context)
    {
        var (result, size) = Layout();
        var rect = RectTransform.Rect;
        var color = Color * TintColor;
        var shift = EditingShift(context.Measurer, rect, size, result);
        if (shift != 0)
        {
            context.PushClip(rect);
        }

        var key = new RunKey(result, size, rect, color, Font, FontStyle, context.Matrix, context.Alpha, shift);
        if (_lastRun is not null && _lastKey == key)
        {
            context.AddRun(_lastRun);
        }
        else
        {
            var spans = new List<UiTextSpan>();
            foreach (var line in result.Lines)
            {
                foreach (var s in line.Spans)
                {
                    spans.Add(new UiTextSpan(s.Text, Font, size, FontStyle, color, new Vector2(rect.XMin + s.X + shift, rect.YMax - line.Top), s.Width, line.Height));
                }
            }

            _lastRun = context.AddText(spans);
            _lastKey = key;
        }

        if (CaretIndex >= 0 && ((context.Time - CaretBlinkStart) % 1.0) < 0.5)
        {
            AddCaret(context, rect, size, color, shift);
        }

        if (shift != 0)
        {
            context.PopClip();
        }
    }

    /// <summary>
    /// While a text field edits a line longer than its box, the line slides so the caret stays in view;
    /// the shift is kept between frames so the text only moves when the caret reaches an edge.
    /// </summary>
    private float EditingShift(ITextMeasurer m, Rect rect, float size, TextLayoutResult result)
    {
        if (CaretIndex < 0 || HorizontalOverflow != HorizontalWrapMode.Overflow || result.Lines.Count != 1 || result.Size.X <= rect.Width)
        {
            _scroll = 0;
            return 0;
        }

        var value = Value ?? string.Empty;
        var line = result.Lines[0];
        var start = line.Spans.Count > 0 ? line.Spans[0].X : 0f;
        var caret = start + m.Measure(Font, value[..Math.Clamp(CaretIndex, 0, value.Length)], size, FontStyle).X;

        // In view means: caret - scroll within [0, width]; and no empty space after the end of the text.
        if (caret - _scroll > rect.Width)
        {
            _scroll = caret - rect.Width;
        }

        if (caret - _scroll < 0)
        {
            _scroll = caret;
        }

        _scroll = Math.Clamp(_scroll, start, start + result.Size.X - rect.Width);
        return -_scroll;
    }

    internal static (float H, float V) Fractions(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private void AddCaret(UiDrawContext context, Rect rect, float size, Color color, float shift)
    {
        var value = Value ?? string.Empty;
        var caret = Math.Clamp(CaretIndex, 0, value.Length);
        var m = context.Measurer;
        var (h, v) = Fractions(Alignment);
        var full = m.Measure(Font, value, size, FontStyle).X;
        var before = m.Measure(Font, value[..caret], size, FontStyle).X;
        var lineHeight = m.LineHeight(Font, size) * (LineSpacing <= 0 ? 1f : LineSpacing);
        var x = rect.XMin + ((rect.Width - full) * h) + before + shift;
        var top = rect.YMax - ((rect.Height - lineHeight) * v);
        context.AddQuad(null, new Rect(0, 0, 1, 1), color, new Rect(x, top - lineHeight, MathF.Max(1f, size / 14f), lineHeight));
    }

    private (TextLayoutResult Result, float Size) Layout()
    {
        var rect = RectTransform.Rect;
        if (!ResizeTextForBestFit)
        {
            return (Measure(rect.Width, FontSize, rect.Height), FontSize);
        }

        var best = TextLayout.BestFitSize(ResizeTextMinSize, ResizeTextMaxSize, size =>
        {
            var r = Measure(rect.Width, size, rect.Height);
            var fitsWide = HorizontalOverflow == HorizontalWrapMode.Overflow || r.Size.X <= rect.Width + 0.01f;
            return (!r.Truncated && r.Size.Y <= rect.Height + 0.01f && fitsWide && !BrokeAWord(r), r);
        });
        return (Measure(rect.Width, best, rect.Height), best);
    }

    /// <summary>Best fit prefers a size at which no word has to be cut between characters.</summary>
    private bool BrokeAWord(TextLayoutResult wrapped)
    {
        if (HorizontalOverflow != HorizontalWrapMode.Wrap)
        {
            return false;
        }

        char[] blanks = [' ', '\t', '\n'];
        var words = (Value ?? string.Empty).Split(blanks, StringSplitOptions.RemoveEmptyEntries).Length;
        var pieces = 0;
        foreach (var line in wrapped.Lines)
        {
            pieces += string.Concat(line.Spans.Select(s => s.Text)).Split(blanks, StringSplitOptions.RemoveEmptyEntries).Length;
        }

        return pieces > words;
    }

    private TextLayoutResult Measure(float width, float size, float height = float.PositiveInfinity)
    {
        var measurer = UiSystem.MeasurerOf(Engine);
        var (h, v) = Fractions(Alignment);
        var settings = new TextLayoutSettings(
            HorizontalOverflow == HorizontalWrapMode.Wrap,
            VerticalOverflow == VerticalWrapMode.Truncate && float.IsFinite(height),
            LineSpacing,
            h,
            v);
        return _cache.Get(measurer, Value ?? string.Empty, Font, size, FontStyle, settings, new Vector2(width, height));
    }
}
