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
