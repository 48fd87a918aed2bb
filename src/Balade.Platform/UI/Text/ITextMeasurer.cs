using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// Measures text as it will be drawn, so layout, wrapping and best fit work the same in the window and
/// headless. The window's backend measures with the real font; the headless one with fixed metrics.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 Measure(FontAsset? font, string text, float size, FontStyle style);

    /// <summary>Distance between two baselines at <paramref name="size"/>, before line spacing is applied.</summary>
    float LineHeight(FontAsset? font, float size);
}

/// <summary>Fixed metrics with no font file: each character is 0.5 em wide (bold 0.55 em), a line is 1.2 em high.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(FontAsset? font, string text, float size, FontStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        var advance = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 0.55f : 0.5f;
        var count = System.Globalization.StringInfo.ParseCombiningCharacters(text).Length;
        return new Vector2(count * advance * size, size * 1.2f);
    }

    public float LineHeight(FontAsset? font, float size) => size * 1.2f;
}
