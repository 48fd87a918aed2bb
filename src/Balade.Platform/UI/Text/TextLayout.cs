using System.Globalization;
using System.Numerics;
using System.Text;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>A stretch of text with one look, as written in a label (a rich label has several).</summary>
public sealed record TextStyleRun(string Text, FontAsset? Font, float Size, FontStyle Style, Color Color, string? Link = null);

/// <summary>How a box of text is wrapped and placed.</summary>
public readonly record struct TextLayoutSettings(
    bool Wrap,
    bool TruncateVertically,
    float LineSpacing,
    float HorizontalAlign,
    float VerticalAlign,
    bool Justify = false,
    bool JustifyLastLine = false);

/// <summary>A laid-out span: the part of run <see cref="Run"/> at <see cref="X"/> on its line.</summary>
public readonly record struct LaidOutSpan(string Text, int Run, float X, float Width);

/// <summary>
/// A laid-out line. <see cref="Top"/> is measured downwards from the top of the box; the spans' x from
/// its left edge, alignment included.
/// </summary>
public sealed record LaidOutLine(IReadOnlyList<LaidOutSpan> Spans, float Width, float Top, float Height);

/// <summary>The result: visible lines (after vertical truncation), the extent they need, and whether any was cut.</summary>
public sealed record TextLayoutResult(IReadOnlyList<LaidOutLine> Lines, Vector2 Size, bool Truncated)
{
    public static readonly TextLayoutResult Empty = new([], Vector2.Zero, false);
}

/// <summary>
/// Wraps styled runs into lines inside a box. Lines break at spaces and tabs (never at the non-breaking
/// spaces U+00A0 and U+202F) and at '\n'; a word wider than the box is broken between characters
/// (whole text elements, so accented letters stay whole). Trailing spaces of a wrapped line do not count.
/// </summary>
public static class TextLayout
{
    public static TextLayoutResult Layout(ITextMeasurer measurer, IReadOnlyList<TextStyleRun> runs, in TextLayoutSettings settings, Vector2 box)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(runs);
        var builder = new LineBuilder(measurer, runs, settings.Wrap ? box.X : float.PositiveInfinity);
        builder.Run();
        var raw = builder.Lines;

        var lines = new List<LaidOutLine>(raw.Count);
        var spacing = settings.LineSpacing <= 0 ? 1f : settings.LineSpacing;
        float y = 0;
        float maxWidth = 0;
        var truncated = false;
        foreach (var line in raw)
        {
            var h = LineHeight(measurer, runs, line) * spacing;
            if (settings.TruncateVertically && y + h > box.Y + 0.01f)
            {
                truncated = true;
                break;
            }

            var justify = settings.Justify && float.IsFinite(box.X) && (settings.JustifyLastLine || !line.EndsParagraph);
            lines.Add(justify ? Justified(measurer, runs, line, h, y, box.X) : new LaidOutLine(line.Spans, line.Width, y, h));
            y += h;
            maxWidth = MathF.Max(maxWidth, line.Width);
        }

        // Alignment: each line along x in the box, the block along y.
        var dy = (box.Y - y) * settings.VerticalAlign;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var dx = float.IsFinite(box.X) ? (box.X - l.Width) * settings.HorizontalAlign : 0f;
            var spans = new LaidOutSpan[l.Spans.Count];
            for (var s = 0; s < spans.Length; s++)
            {
                spans[s] = l.Spans[s] with { X = l.Spans[s].X + dx };
            }

            lines[i] = l with { Spans = spans, Top = l.Top + dy };
        }

        return new TextLayoutResult(lines, new Vector2(maxWidth, y), truncated);
    }

    /// <summary>The largest whole size in [min, max] at which <paramref name="layoutAt"/> fits the box; min when none does.</summary>
    public static int BestFitSize(int min, int max, Func<int, (bool Fits, TextLayoutResult Result)> layoutAt)
    {
        ArgumentNullException.ThrowIfNull(layoutAt);
        if (max < min)
        {
            max = min;
        }

        int lo = min, hi = max, best = min;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) / 2);
            if (layoutAt(mid).Fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    private static float LineHeight(ITextMeasurer measurer, IReadOnlyList<TextStyleRun> runs, RawLine line)
    {
        float h = 0;
        foreach (var s in line.Spans)
        {
            var run = runs[s.Run];
            h = MathF.Max(h, measurer.LineHeight(run.Font, run.Size));
        }

        if (h == 0)
        {
            var run = runs.Count == 0 ? null : runs[Math.Clamp(line.FirstRun, 0, runs.Count - 1)];
            h = run is null ? 0 : measurer.LineHeight(run.Font, run.Size);
        }

        return h;
    }

    internal static bool IsBreakingSpace(char c) => c is ' ' or '\t';

    /// <summary>Spreads a line over the box's width: the words keep their size, the gaps between them grow.</summary>
    private static LaidOutLine Justified(ITextMeasurer measurer, IReadOnlyList<TextStyleRun> runs, RawLine line, float height, float top, float width)
    {
        // Words as (span piece, x) with the number of gaps before each.
        var words = new List<(LaidOutSpan Piece, int Gaps)>();
        var gaps = 0;
        var inGap = false;
        foreach (var span in line.Spans)
        {
            var run = runs[span.Run];
            var text = span.Text;
            var i = 0;
            while (i < text.Length)
            {
                if (IsBreakingSpace(text[i]))
                {
                    if (!inGap && words.Count > 0)
                    {
                        gaps++;
                    }

                    inGap = true;
                    i++;
                    continue;
                }

                inGap = false;
                var start = i;
                while (i < text.Length && !IsBreakingSpace(text[i]))
                {
                    i++;
                }

                var x = span.X + (start == 0 ? 0 : measurer.Measure(run.Font, text[..start], run.Size, run.Style).X);
                var w = measurer.Measure(run.Font, text[start..i], run.Size, run.Style).X;
                words.Add((new LaidOutSpan(text[start..i], span.Run, x, w), gaps));
            }
        }

        if (gaps == 0 || words.Count < 2)
        {
            return new LaidOutLine(line.Spans, line.Width, top, height);
        }

        var last = words[^1].Piece;
        var extra = (width - (last.X + last.Width)) / gaps;
        if (extra <= 0)
        {
            return new LaidOutLine(line.Spans, line.Width, top, height);
        }

        var spans = new LaidOutSpan[words.Count];
        for (var k = 0; k < spans.Length; k++)
        {
            var (piece, g) = words[k];
            spans[k] = piece with { X = piece.X + (g * extra) };
        }

        return new LaidOutLine(spans, width, top, height);
    }

    private sealed class RawLine
    {
        public List<LaidOutSpan> Spans { get; } = [];

        public float Width { get; set; }

        public int FirstRun { get; set; }

        /// <summary>Ended by a line break or the end of the text, not by wrapping.</summary>
        public bool EndsParagraph { get; set; }
    }

    /// <summary>Breaks the text into words, spaces and newlines, and fills lines greedily.</summary>
    private sealed class LineBuilder(ITextMeasurer measurer, IReadOnlyList<TextStyleRun> runs, float maxWidth)
    {
        // Pieces of the current word, and spaces waiting to be placed before it.
        private readonly List<(int Run, string Text)> _word = [];
        private readonly List<(int Run, string Text)> _spaces = [];
        private RawLine _line = new();
        private bool _startedByNewline;

        public List<RawLine> Lines { get; } = [];

        public void Run()
        {
            for (var r = 0; r < runs.Count; r++)
            {
                var text = runs[r].Text ?? string.Empty;
                var i = 0;
                while (i < text.Length)
                {
                    var c = text[i];
                    if (c == '\r')
                    {
                        i++;
                        continue;
                    }

                    if (c == '\n')
                    {
                        FlushWord();
                        _spaces.Clear();
                        _line.EndsParagraph = true;
                        EndLine(r);
                        _startedByNewline = true;
                        i++;
                        continue;
                    }

                    if (IsBreakingSpace(c))
                    {
                        FlushWord();
                        var start = i;
                        while (i < text.Length && IsBreakingSpace(text[i]))
                        {
                            i++;
                        }

                        _spaces.Add((r, text[start..i]));
                        continue;
                    }

                    var wordStart = i;
                    while (i < text.Length && text[i] != '\n' && text[i] != '\r' && !IsBreakingSpace(text[i]))
                    {
                        i++;
                    }

                    _word.Add((r, text[wordStart..i]));
                }

                _line.FirstRun = _line.Spans.Count == 0 ? r : _line.FirstRun;
            }

            FlushWord();
            if (_line.Spans.Count > 0 || Lines.Count == 0 || _spaces.Count > 0 || EndsWithNewline())
            {
                PlaceSpaces();
                _line.EndsParagraph = true;
                Lines.Add(_line);
            }
            else if (Lines.Count > 0)
            {
                Lines[^1].EndsParagraph = true;
            }
        }

        private bool EndsWithNewline()
        {
            for (var r = runs.Count - 1; r >= 0; r--)
            {
                var t = runs[r].Text;
                if (!string.IsNullOrEmpty(t))
                {
                    return t[^1] == '\n';
                }
            }

            return false;
        }

        private float Measure(int run, string text)
        {
            if (text.Length == 0)
            {
                return 0;
            }

            var r = runs[run];
            return measurer.Measure(r.Font, text, r.Size, r.Style).X;
        }

        private void FlushWord()
        {
            if (_word.Count == 0)
            {
                return;
            }

            float wordWidth = 0;
            foreach (var (run, text) in _word)
            {
                wordWidth += Measure(run, text);
            }

            float spaceWidth = 0;
            foreach (var (run, text) in _spaces)
            {
                spaceWidth += Measure(run, text);
            }

            if (_line.Spans.Count > 0 && _line.Width + spaceWidth + wordWidth > maxWidth + 0.01f)
            {
                _spaces.Clear();
                EndLine(_word[0].Run);
                spaceWidth = 0;
            }

            PlaceSpaces();
            if (wordWidth > maxWidth + 0.01f)
            {
                PlaceBroken();
            }
            else
            {
                foreach (var (run, text) in _word)
                {
                    Append(run, text, Measure(run, text));
                }
            }

            _word.Clear();
        }

        /// <summary>A word wider than a line: as many whole characters as fit on each line.</summary>
        private void PlaceBroken()
        {
            foreach (var (run, text) in _word)
            {
                var e = StringInfo.GetTextElementEnumerator(text);
                var piece = new StringBuilder();
                float pieceWidth = 0;
                while (e.MoveNext())
                {
                    var element = (string)e.Current;
                    var candidate = piece + element;
                    var w = Measure(run, candidate);
                    if (_line.Width + w > maxWidth + 0.01f && (piece.Length > 0 || _line.Spans.Count > 0))
                    {
                        if (piece.Length > 0)
                        {
                            Append(run, piece.ToString(), pieceWidth);
                        }

                        EndLine(run);
                        piece.Clear();
                        piece.Append(element);
                        pieceWidth = Measure(run, element);
                        continue;
                    }

                    piece.Append(element);
                    pieceWidth = w;
                }

                if (piece.Length > 0)
                {
                    Append(run, piece.ToString(), pieceWidth);
                }
            }
        }

        private void PlaceSpaces()
        {
            // Spaces at the start of a wrapped line are dropped; at the start of the text they count.
            if (_line.Spans.Count == 0 && Lines.Count > 0 && !_startedByNewline)
            {
                _spaces.Clear();
                return;
            }

            foreach (var (run, text) in _spaces)
            {
                Append(run, text, Measure(run, text));
            }

            _spaces.Clear();
        }

        private void Append(int run, string text, float width)
        {
            var spans = _line.Spans;
            if (spans.Count > 0 && spans[^1].Run == run)
            {
                var last = spans[^1];
                var merged = last.Text + text;

                // Re-measure the merged piece so kerning across the join is counted once.
                var w = Measure(run, merged);
                spans[^1] = last with { Text = merged, Width = w };
                _line.Width = last.X + w;
                return;
            }

            if (spans.Count == 0)
            {
                _line.FirstRun = run;
            }

            spans.Add(new LaidOutSpan(text, run, _line.Width, width));
            _line.Width += width;
        }

        private void EndLine(int nextRun)
        {
            _startedByNewline = false;
            Lines.Add(_line);
            _line = new RawLine { FirstRun = nextRun };
        }
    }
}
