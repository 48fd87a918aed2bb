using System.Globalization;
using System.Numerics;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.UI;

namespace Balade.Platform.Raylib.Rendering;

/// <summary>
/// The frame time in the top-left corner, small, over a dark band: "7.4 ms · max 12.1 · 135 i/s" (median
/// and longest of the last frames, and the frames per second the median gives). For whoever checks that
/// a screen keeps up; it is drawn after everything else, so it covers what lies beneath.
/// </summary>
internal sealed class FrameTimeReadout
{
    private const float FontSize = 14f;
    private const float Padding = 4f;
    private const int RefreshFrames = 15;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.9f, 1f);

    private string _text = string.Empty;
    private long _shownAt;

    /// <summary>The text for these figures; the same text for a quarter of a second or so, so that it can be read.</summary>
    public string TextFor(FrameTimes times)
    {
        if (_text.Length == 0 || times.Total - _shownAt >= RefreshFrames)
        {
            _shownAt = times.Total;
            _text = Format(times.Median, times.Max);
        }

        return _text;
    }

    public static string Format(double medianMs, double maxMs) =>
        medianMs <= 0
            ? "— ms"
            : string.Create(CultureInfo.InvariantCulture, $"{medianMs:F1} ms · max {maxMs:F1} · {1000 / medianMs:F0} i/s");

    public void Draw(ScreenPainter painter, FrameTimes times)
    {
        var text = TextFor(times);
        var size = painter.Fonts.Measure(null, text, FontSize, FontStyle.Normal);
        var band = new Rect(0, painter.ScreenHeight - size.Y - (2 * Padding), size.X + (2 * Padding), size.Y + (2 * Padding));
        painter.Quad(null, band, new Rect(0, 0, 1, 1), Backdrop);
        painter.Text(null, text, FontSize, FontStyle.Normal, new Vector2(Padding, painter.ScreenHeight - Padding), Ink);
    }
}
