using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// One size of a font rasterised in memory: its glyphs, their places in the atlas and the atlas, one byte a pixel.
/// Made on any thread (nothing here needs the window), it becomes a drawable font on the window's thread, where
/// only the atlas is uploaded. The glyphs are raylib's own and the atlas has the places and size of raylib's
/// (<see cref="FontAtlasLayout"/>), but it is built straight from the glyphs' pictures, each freed once copied:
/// raylib's way keeps the glyphs, a two-byte atlas, a two-byte copy of every glyph and a two-byte texture at once,
/// which for a large size (a 2048 × 2048 atlas) is some 20 MB for a moment, four times the atlas that stays.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    // raylib's padding around each glyph of a TrueType font's atlas.
    private const int GlyphPadding = 4;

    private readonly int _width;
    private readonly int _height;
    private Font _font;
    private byte* _atlas;
    private bool _owned = true;

    private FontRaster(Font font, byte* atlas, int width, int height)
    {
        _font = font;
        _atlas = atlas;
        _width = width;
        _height = height;
    }

    public int PixelSize => _font.BaseSize;

    /// <summary>The glyphs and their places, before the upload (the texture is not there yet; the glyphs have no pictures of their own).</summary>
    internal Font Glyphs => _font;

    /// <summary>The atlas before the upload: one byte of coverage a pixel, rows from the top.</summary>
    internal ReadOnlySpan<byte> Atlas => _atlas is null ? [] : new ReadOnlySpan<byte>(_atlas, _width * _height);

    internal (int Width, int Height) AtlasSize => (_width, _height);

    /// <summary>Rasterises <paramref name="data"/> (a TrueType or OpenType file) at <paramref name="pixelSize"/>; null when it has no glyphs.</summary>
    public static FontRaster? Rasterise(byte[] data, string extension, int pixelSize, int[] codepoints)
    {
        var glyphs = LoadGlyphs(data, extension, pixelSize, codepoints);
        if (glyphs is null)
        {
            return null;
        }

        var (font, places, width, height) = Place(glyphs, pixelSize, codepoints.Length);
        var atlas = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Copy(glyphs[i].Image, places[i], atlas, width, height);
            FreePicture(glyphs, i);
        }

        for (var y = Math.Max(0, height - FontAtlasLayout.CornerSize); y < height && width >= FontAtlasLayout.CornerSize; y++)
        {
            new Span<byte>(atlas + (y * width) + width - FontAtlasLayout.CornerSize, FontAtlasLayout.CornerSize).Fill(255);
        }

        return new FontRaster(font, atlas, width, height);
    }

    /// <summary>
    /// Rasterises a size on the window's thread straight into its texture, a glyph at a time: the atlas is never in
    /// memory beside the texture. The same font as <see cref="Rasterise"/> then <see cref="Upload"/>; one with no glyphs
    /// (GlyphCount 0) when the file has none or the texture cannot be made.
    /// </summary>
    public static Font RasteriseOntoTexture(byte[] data, string extension, int pixelSize, int[] codepoints)
    {
        if (!AlphaAtlas.CanSwizzle)
        {
            using var raster = Rasterise(data, extension, pixelSize, codepoints);
            return raster?.Upload() ?? default;
        }

        var glyphs = LoadGlyphs(data, extension, pixelSize, codepoints);
        if (glyphs is null)
        {
            return default;
        }

        var (font, places, width, height) = Place(glyphs, pixelSize, codepoints.Length);
        font.Texture = AlphaAtlas.Empty(width, height);
        if (font.Texture.Id == 0)
        {
            RL.UnloadFontData(glyphs, font.GlyphCount);
            RL.MemFree(font.Recs);
            return default;
        }

        for (var i = 0; i < font.GlyphCount; i++)
        {
            var (x, y, w, h) = ((int)places[i].X, (int)places[i].Y, (int)places[i].Width, (int)places[i].Height);
            var glyph = glyphs[i].Image;
            if (w > 0 && h > 0 && glyph.Data is not null && glyph.Format == PixelFormat.UncompressedGrayscale && x + w <= width && y + h <= height)
            {
                Rlgl.UpdateTexture(font.Texture.Id, x, y, w, h, PixelFormat.UncompressedGrayscale, glyph.Data);
            }

            FreePicture(glyphs, i);
        }

        if (width >= FontAtlasLayout.CornerSize && height >= FontAtlasLayout.CornerSize)
        {
            var corner = stackalloc byte[FontAtlasLayout.CornerSize * FontAtlasLayout.CornerSize];
            new Span<byte>(corner, FontAtlasLayout.CornerSize * FontAtlasLayout.CornerSize).Fill(255);
            Rlgl.UpdateTexture(font.Texture.Id, width - FontAtlasLayout.CornerSize, height - FontAtlasLayout.CornerSize, FontAtlasLayout.CornerSize, FontAtlasLayout.CornerSize, PixelFormat.UncompressedGrayscale, corner);
        }

        return font;
    }

    private static GlyphInfo* LoadGlyphs(byte[] data, string extension, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (data.Length == 0 || codepoints.Length == 0 || extension.ToLowerInvariant() is not (".ttf" or ".otf"))
        {
            return null;
        }

        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            return RL.LoadFontData(file, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
    }

    // The glyphs' places in raylib's layout, in rectangles from raylib's allocator: raylib frees them with the font.
    private static (Font Font, Rectangle[] Places, int Width, int Height) Place(GlyphInfo* glyphs, int pixelSize, int count)
    {
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        var (width, height, places) = FontAtlasLayout.Pack(sizes, pixelSize, GlyphPadding);
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        places.CopyTo(new Span<Rectangle>(recs, count));
        var font = new Font { BaseSize = pixelSize, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return (font, places, width, height);
    }

    private static void FreePicture(GlyphInfo* glyphs, int i)
    {
        RL.UnloadImage(glyphs[i].Image);
        glyphs[i].Image = default;
    }

    /// <summary>The font with its atlas uploaded; on the window's thread. It then owns everything: unload it as any font.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(!_owned, this);
        var font = _font;
        font.Texture = AlphaAtlas.Upload(_atlas, _width, _height);
        FreeAtlas();
        _owned = false;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Dispose()
    {
        if (!_owned)
        {
            return;
        }

        _owned = false;
        FreeAtlas();
        RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        RL.MemFree(_font.Recs);
    }

    // A glyph that did not fit (an empty rectangle) or has no ink is not copied, as in raylib's atlas.
    private static void Copy(Image glyph, Rectangle place, byte* atlas, int width, int height)
    {
        var (x0, y0, w, h) = ((int)place.X, (int)place.Y, (int)place.Width, (int)place.Height);
        if (w <= 0 || h <= 0 || glyph.Data is null || glyph.Format != PixelFormat.UncompressedGrayscale
            || x0 < 0 || y0 < 0 || x0 + w > width || y0 + h > height)
        {
            return;
        }

        var source = (byte*)glyph.Data;
        for (var y = 0; y < h; y++)
        {
            new ReadOnlySpan<byte>(source + (y * w), w).CopyTo(new Span<byte>(atlas + ((y0 + y) * width) + x0, w));
        }
    }

    private void FreeAtlas()
    {
        NativeMemory.Free(_atlas);
        _atlas = null;
    }
}
