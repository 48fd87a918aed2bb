namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// Chooses the pixel size a font is rasterised at for a requested size. Small sizes get their own atlas
/// (scaling blurs them most); larger ones share a bucket and are drawn scaled down slightly; beyond the
/// largest bucket the glyphs are scaled up, so an enormous size cannot allocate an enormous atlas.
/// </summary>
internal static class FontSizes
{
    public const int Smallest = 6;
    public const int Largest = 160;

    public static int Bucket(float size)
    {
        if (float.IsNaN(size) || size <= Smallest)
        {
            return Smallest;
        }

        var s = (int)MathF.Ceiling(size - 0.01f);
        return s switch
        {
            <= 24 => s,
            <= 48 => RoundUp(s, 4),
            <= 96 => RoundUp(s, 8),
            _ => Math.Min(Largest, RoundUp(s, 16)),
        };
    }

    private static int RoundUp(int value, int step) => (value + step - 1) / step * step;
}
