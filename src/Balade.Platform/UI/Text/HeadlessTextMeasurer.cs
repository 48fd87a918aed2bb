using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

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
