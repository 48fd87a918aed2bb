using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// One size of a font rasterised in memory: its glyphs, their places in the atlas and the atlas picture. Made on
/// any thread (nothing here needs the window), it becomes a drawable font on the window's thread, where only the
/// atlas is uploaded. The steps are raylib's own for a font loaded from memory, so the glyphs and the atlas are
/// those it would have made there.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    // raylib's padding around each glyph of a TrueType font's atlas.
    private const int GlyphPadding = 4;

    private Font _font;
    private Image _atlas;
    private bool _owned = true;

    private FontRaster(Font font, Image atlas)
    {
        _font = font;
        _atlas = atlas;
    }

    public int PixelSize => _font.BaseSize;

    /// <summary>The glyphs and their places, before the upload (the texture is not there yet).</summary>
    internal Font Glyphs => _font;

    /// <summary>Rasterises <paramref name="data"/> (a TrueType or OpenType file) at <paramref name="pixelSize"/>; null when it has no glyphs.</summary>
    public static FontRaster? Rasterise(byte[] data, string extension, int pixelSize, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (data.Length == 0 || codepoints.Length == 0 || extension.ToLowerInvariant() is not (".ttf" or ".otf"))
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(file, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        var font = new Font { BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, font.GlyphCount, pixelSize, GlyphPadding, 0);
        font.Recs = recs;

        // Each glyph's picture is cut from the atlas, as raylib does, so that it has the atlas's format.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }

        return new FontRaster(font, atlas);
    }

    /// <summary>The font with its atlas uploaded; on the window's thread. It then owns everything: unload it as any font.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(!_owned, this);
        var font = _font;
        font.Texture = RL.LoadTextureFromImage(_atlas);
        RL.UnloadImage(_atlas);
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
        RL.UnloadImage(_atlas);
        RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        RL.MemFree(_font.Recs);
    }
}
