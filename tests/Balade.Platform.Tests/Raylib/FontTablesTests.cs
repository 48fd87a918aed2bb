/*
 * Checks the tables that decide which characters are rasterised, at which sizes, and with what
 * line metrics. `FontCodepoints`, `FontSizes` and `FontMetrics` are tested separately, with no
 * window.
 */
using System.Text;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Tests.Architecture;

namespace Balade.Platform.Tests.Raylib;

public class FontTablesTests
{
    [Fact]
    public void Codepoints_cover_every_french_letter_and_sign_once()
    {
        const string French = "éèêëàâäçîïôöûùüÿœæÉÈÊËÀÂÄÇÎÏÔÖÛÙÜŸŒÆ«»‘’“”…–—€•\u00A0\u202F ;:!?'\"0123456789azAZ°";
        var all = FontCodepoints.All;
        // A binary search finds entries reliably only in a sorted array, which the ordering check
        // below confirms.
        var missing = French.EnumerateRunes().Select(r => r.Value).Where(c => Array.BinarySearch(all, c) < 0).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
        // Equality with the sorted, distinct copy proves both ascending order and no duplicates.
        Assert.Equal(all.Order().Distinct(), all);
        Assert.DoesNotContain(all, c => c < 0x20 || (c >= 0x7F && c < 0xA0));
    }

    /// <summary>
    /// Zero, negative and NaN sizes fall to 6. Others round up in steps that widen with size: 12.4
    /// to 13, 25 to 28, 49 to 56, 97 to 112. Past 160 the bucket is smaller than asked.
    /// </summary>
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(-3f, 6)]
    [InlineData(float.NaN, 6)]
    [InlineData(12f, 12)]
    [InlineData(12.4f, 13)]
    [InlineData(24f, 24)]
    [InlineData(25f, 28)]
    [InlineData(48f, 48)]
    [InlineData(49f, 56)]
    [InlineData(97f, 112)]
    [InlineData(500f, 160)]
    public void Sizes_share_buckets_that_never_rasterise_smaller_than_asked_below_the_cap(float size, int bucket) =>
        Assert.Equal(bucket, FontSizes.Bucket(size));

    [Fact]
    public void Metrics_of_the_shipped_font_are_read_from_its_tables()
    {
        var data = File.ReadAllBytes(Path.Combine(LayeringTests.RepositoryRoot(), "content/builtin/Fonts/DejaVuSans.ttf"));
        Assert.True(FontMetrics.TryRead(data, out var m));
        Assert.Equal(new FontMetrics(2048, 1901, -483, 0), m);
        // The height is 1901 + 483 + 0 = 2384 units out of 2048 per em.
        Assert.Equal(2384f / 2048f, m.HeightPerEm, 4);
    }

    [Fact]
    public void Unreadable_font_data_gives_the_fallback_metrics()
    {
        Assert.False(FontMetrics.TryRead(Encoding.ASCII.GetBytes("not a font at all"), out var m));
        Assert.Equal(FontMetrics.Fallback, m);

        // A table directory pointing past the end of the file.
        var bogus = new byte[12 + 16];
        // Font numbers are big-endian, so this sets the table count in bytes 4 and 5 to one.
        bogus[5] = 1;
        "head"u8.CopyTo(bogus.AsSpan(12));
        // The record's offset becomes 0x7F000000 in a 28-byte file, with a length of 54, so
        // reading the table must be refused by a bounds check.
        bogus[12 + 8] = 0x7F;
        bogus[12 + 15] = 54;
        Assert.False(FontMetrics.TryRead(bogus, out _));
        Assert.False(FontMetrics.TryRead(File.ReadAllBytes(Path.Combine(LayeringTests.RepositoryRoot(), "content/builtin/Fonts/DejaVuSans.ttf")).AsSpan(0, 200), out _));
    }
}
