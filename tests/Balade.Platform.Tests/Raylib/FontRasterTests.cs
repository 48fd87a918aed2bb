/*
 * Compares `FontRaster` with raylib's own font code, used as the reference, on the fonts in the
 * repository. One test matches glyph metrics, rectangles and pictures against a loaded font,
 * another matches the whole atlas, and the last checks that bad input yields null. `FontRaster`
 * keeps one byte per texel where raylib keeps grey and alpha, so comparisons read raylib's second
 * byte and require the first to be 255. The references live in native memory and are freed by hand
 * in `finally` blocks.
 */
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
            var atlas = raster.Atlas;
            var (width, _) = raster.AtlasSize;
            Assert.Equal((reference.BaseSize, reference.GlyphCount, reference.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
            for (var i = 0; i < a.GlyphCount; i++)
            {
                var (g, r) = (a.Glyphs[i], reference.Glyphs[i]);
                Assert.Equal((r.Value, r.OffsetX, r.OffsetY, r.AdvanceX), (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX));
                Assert.Equal(reference.Recs[i], a.Recs[i]);

                // raylib's glyph picture is grey and alpha, white throughout: its alpha is the atlas's byte under the glyph's rectangle.
                var rec = a.Recs[i];
                Assert.Equal((PixelFormat.UncompressedGrayAlpha, (int)rec.Width, (int)rec.Height), (r.Image.Format, r.Image.Width, r.Image.Height));
                var picture = (byte*)r.Image.Data;
                for (var y = 0; y < r.Image.Height; y++)
                {
                    for (var x = 0; x < r.Image.Width; x++)
                    {
                        // Two bytes per pixel: in a picture 10 wide, x = 3 and y = 2 gives 46,
                        // with grey at 46 and alpha at 47. The atlas index has no factor of two
                        // and adds the corner of the glyph's rectangle.
                        var texel = ((y * r.Image.Width) + x) * 2;
                        Assert.True(picture[texel] == 255 && picture[texel + 1] == atlas[((((int)rec.Y) + y) * width) + (int)rec.X + x], $"glyph U+{g.Value:X4} at {x},{y}");
                    }
                }
            }
        }
        finally
        {
            // The garbage collector does not track this memory, so it is released here even when
            // an assertion throws. The glyph pictures go with the glyph data, the rectangles
            // separately.
            RL.UnloadFontData(reference.Glyphs, reference.GlyphCount);
            RL.MemFree(reference.Recs);
        }
    }

    /// <summary>
    /// The sizes run from 6 to 160, the smallest and largest buckets expected of
    /// `FontSizes.Bucket`.
    /// </summary>
    [Theory]
    [InlineData("DejaVuSans.ttf", 6)]
    [InlineData("DejaVuSans.ttf", 15)]
    [InlineData("DejaVuSans-Bold.ttf", 24)]
    [InlineData("DejaVuSans-Bold.ttf", 40)]
    [InlineData("DejaVuSans-Bold.ttf", 64)]
    [InlineData("DejaVuSans-Oblique.ttf", 88)]
    [InlineData("DejaVuSans-Bold.ttf", 160)]
    public unsafe void The_one_byte_atlas_is_raylib_s_atlas_texel_for_texel_in_its_size_and_places(string file, int size)
    {
        var data = File.ReadAllBytes(Path.Combine(LayeringTests.RepositoryRoot(), "content/builtin/Fonts", file));
        var codepoints = FontCodepoints.All;

        using var raster = FontRaster.Rasterise(data, ".ttf", size, codepoints);
        GlyphInfo* glyphs;
        // Pinning keeps both arrays in place while native code reads them through raw pointers;
        // the pointers are not used after the block.
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        }

        Rectangle* recs = null;
        // Padding is taken from the raster under test, because a different padding would shift
        // every rectangle. The call also allocates the rectangles and stores their address in
        // `recs`.
        var reference = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, raster!.Glyphs.GlyphPadding, 0);
        try
        {
            // Sizes are compared first, since the texel loop uses the reference's width and height
            // for both atlases.
            Assert.Equal((reference.Width, reference.Height), raster.AtlasSize);
            Assert.True(new ReadOnlySpan<Rectangle>(recs, codepoints.Length).SequenceEqual(new ReadOnlySpan<Rectangle>(raster.Glyphs.Recs, codepoints.Length)));
            var greyAndAlpha = new ReadOnlySpan<byte>(reference.Data, reference.Width * reference.Height * 2);
            var atlas = raster.Atlas;
            // Texel i of the one-byte atlas matches bytes 2i and 2i + 1 of the reference.
            for (var i = 0; i < atlas.Length; i++)
            {
                Assert.True(greyAndAlpha[i * 2] == 255 && greyAndAlpha[(i * 2) + 1] == atlas[i], $"texel {i % reference.Width},{i / reference.Width}");
            }

            // The glyphs' own pictures went into the atlas and were freed there.
            for (var i = 0; i < raster.Glyphs.GlyphCount; i++)
            {
                Assert.True(raster.Glyphs.Glyphs[i].Image.Data is null);
            }
        }
        finally
        {
            RL.UnloadImage(reference);
            RL.UnloadFontData(glyphs, codepoints.Length);
            RL.MemFree(recs);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_font_gives_nothing_to_upload()
    {
        // Unreadable bytes, empty data and another file type must each give null and not throw.
        Assert.Null(FontRaster.Rasterise([1, 2, 3, 4], ".ttf", 20, FontCodepoints.All));
        Assert.Null(FontRaster.Rasterise([], ".ttf", 20, FontCodepoints.All));
        Assert.Null(FontRaster.Rasterise([1, 2, 3, 4], ".png", 20, FontCodepoints.All));
    }
}
