using Raylib_cs;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// Where raylib's font atlas puts each glyph (its default packing: one glyph after another in rows of the font's
/// height) and how large the atlas is, so that an atlas of one byte a pixel can be built straight from the glyphs'
/// own pictures: the same places and the same size as the atlas raylib would make, hence the same texels drawn,
/// without raylib's two-byte atlas and the copies it cuts from it.
/// </summary>
internal static class FontAtlasLayout
{
    /// <summary>Side of the white square raylib leaves in the atlas's bottom-right corner (for shapes drawn with the text's texture).</summary>
    public const int CornerSize = 3;

    /// <summary>
    /// The atlas's size and each glyph's rectangle for glyph pictures of <paramref name="sizes"/> (width, height) at
    /// <paramref name="fontSize"/> with <paramref name="padding"/> around each; a glyph that no longer fits gets an
    /// empty rectangle at the origin, as raylib gives it.
    /// </summary>
    public static (int Width, int Height, Rectangle[] Recs) Pack(ReadOnlySpan<(int Width, int Height)> sizes, int fontSize, int padding)
    {
        var totalWidth = 0;
        foreach (var (w, _) in sizes)
        {
            totalWidth += w + (2 * padding);
        }

        // raylib's arithmetic, in its float steps: the glyphs' area with a fifth more, to the next power of two,
        // halved in height when half of it is enough.
        var paddedFontSize = fontSize + (2 * padding);
        var totalArea = totalWidth * paddedFontSize * 1.2f;
        var imageMinSize = MathF.Sqrt(totalArea);
        var imageSize = (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(imageMinSize) / MathF.Log(2f)));
        var width = imageSize;
        var height = totalArea < imageSize * imageSize / 2 ? imageSize / 2 : imageSize;

        var recs = new Rectangle[sizes.Length];
        var x = padding;
        var y = padding;
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            if (x >= width - w - (2 * padding))
            {
                x = padding;
                y += fontSize + (2 * padding);
                if (y > height - fontSize - padding)
                {
                    break;
                }
            }

            recs[i] = new Rectangle(x, y, w, h);
            x += w + (2 * padding);
        }

        return (width, height, recs);
    }
}
