/*
 * Finds a label's layout by comparing all the inputs that shaped it, and runs TextLayout.Layout
 * only when no stored entry matches.
 */
using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>Keeps the last few layouts of one label, so a label that did not change is not measured again each frame.</summary>
internal sealed class TextLayoutCache
{
    private const int Slots = 4;
    private readonly Entry?[] _entries = new Entry?[Slots];
    private int _next;

    public TextLayoutResult Get(ITextMeasurer measurer, string text, FontAsset? font, float size, FontStyle style, in TextLayoutSettings settings, Vector2 box)
    {
        foreach (var e in _entries)
        {
            if (e is not null && ReferenceEquals(e.Measurer, measurer) && e.Text == text && ReferenceEquals(e.Font, font)
                && e.Size == size && e.Style == style && e.Settings == settings && e.Box == box)
            {
                return e.Result;
            }
        }

        // White is a filler: a layout result holds text, run indexes and positions but no colour,
        // so colour needs no place in the key.
        var result = TextLayout.Layout(measurer, [new TextStyleRun(text, font, size, style, Color.White)], settings, box);
        _entries[_next] = new Entry(measurer, text, font, size, style, settings, box, result);
        // Slots fill 0, 1, 2, 3, then 0 again, so a fifth miss replaces the oldest entry; hits do
        // not move the index.
        _next = (_next + 1) % Slots;
        return result;
    }

    private sealed record Entry(ITextMeasurer Measurer, string Text, FontAsset? Font, float Size, FontStyle Style, TextLayoutSettings Settings, Vector2 Box, TextLayoutResult Result);
}
