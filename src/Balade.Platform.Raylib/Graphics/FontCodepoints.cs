namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// The characters every font is rasterised with: printable ASCII, Latin-1 and the French typographic signs
/// outside it. raylib only draws the glyphs it was asked to load, so anything missing here shows as '?'.
/// </summary>
internal static class FontCodepoints
{
    private static readonly int[] Extra =
    [
        0x0152, 0x0153, // Œ œ
        0x0178, // Ÿ
        0x2018, 0x2019, 0x201C, 0x201D, // ‘ ’ “ ”
        0x2026, // …
        0x2013, 0x2014, // – —
        0x20AC, // €
        0x202F, // narrow no-break space (before ; : ! ? and inside « »)
        0x2022, // •
        0x2039, 0x203A, // ‹ ›
        0x201E, // „
        0x2009, // thin space
        0x2032, 0x2033, // ′ ″ (coordinates)
    ];

    /// <summary>The codepoints, each once, ascending.</summary>
    public static int[] All { get; } = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }

        // Latin-1 Supplement, from the no-break space (U+00A0) on; « » are in it.
        for (var c = 0xA0; c <= 0xFF; c++)
        {
            set.Add(c);
        }

        set.UnionWith(Extra);
        return [.. set];
    }
}
