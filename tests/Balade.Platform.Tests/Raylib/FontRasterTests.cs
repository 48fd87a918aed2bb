using Balade.Platform.Raylib.Graphics;
using Balade.Platform.Tests.Architecture;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Tests.Raylib;

/// <summary>A font size rasterised with no window (as start-up does while the window opens) is raylib's own.</summary>
public sealed class FontRasterTests
{
    [Theory]
    [InlineData("DejaVuSans-Bold.ttf", 28)]
    [InlineData("DejaVuSans.ttf", 13)]
    public unsafe void Without_a_window_the_glyphs_and_their_pictures_are_those_raylib_loads_from_memory(string file, int size)
    {
        var data = File.ReadAllBytes(Path.Combine(LayeringTests.RepositoryRoot(), "content/builtin/Fonts", file));
        var codepoints = FontCodepoints.All;

        using var raster = FontRaster.Rasterise(data, ".ttf", size, codepoints);
        var reference = RL.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
        try
        {
            Assert.NotNull(raster);
            var a = raster.Glyphs;
            Assert.Equal((reference.BaseSize, reference.GlyphCount, reference.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
            for (var i = 0; i < a.GlyphCount; i++)
            {
                var (g, r) = (a.Glyphs[i], reference.Glyphs[i]);
                Assert.Equal((r.Value, r.OffsetX, r.OffsetY, r.AdvanceX), (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX));
                Assert.Equal(reference.Recs[i], a.Recs[i]);
                Assert.Equal((r.Image.Width, r.Image.Height, r.Image.Format), (g.Image.Width, g.Image.Height, g.Image.Format));
                var bytes = RL.GetPixelDataSize(g.Image.Width, g.Image.Height, g.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(g.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(r.Image.Data, bytes)), $"glyph U+{g.Value:X4}");
            }
        }
        finally
        {
            RL.UnloadFontData(reference.Glyphs, reference.GlyphCount);
            RL.MemFree(reference.Recs);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_font_gives_nothing_to_upload()
    {
        Assert.Null(FontRaster.Rasterise([1, 2, 3, 4], ".ttf", 20, FontCodepoints.All));
        Assert.Null(FontRaster.Rasterise([], ".ttf", 20, FontCodepoints.All));
        Assert.Null(FontRaster.Rasterise([1, 2, 3, 4], ".png", 20, FontCodepoints.All));
    }
}
