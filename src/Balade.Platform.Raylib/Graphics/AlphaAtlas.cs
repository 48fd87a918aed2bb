using System.Runtime.InteropServices;
using Raylib_cs;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// A font atlas of one byte a pixel read as white with that byte as alpha, built from the glyphs' own copies that
/// raylib keeps (its atlas is grey and alpha with the grey white everywhere, and nothing outside the glyphs). The
/// swizzle that makes the byte alpha is a GL texture parameter raylib does not set, so it is set through the
/// system's GL library, as <see cref="GlRenderer"/> reads the renderer's name.
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42;
    private const uint SwizzleG = 0x8E43;
    private const uint SwizzleB = 0x8E44;
    private const uint SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly Lazy<nint> TexParameteri = new(Find);

    /// <summary>The one-byte atlas of <paramref name="font"/>, or a texture with id 0 where it cannot be made (the font keeps its own).</summary>
    public static Raylib_cs.Texture2D TryMake(Font font)
    {
        var width = font.Texture.Width;
        var height = font.Texture.Height;
        // Swizzles are OpenGL 3.3's; raylib's older back ends keep their grey-and-alpha atlases.
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43) || TexParameteri.Value == 0 || width <= 0 || height <= 0 || font.Glyphs is null || font.Recs is null)
        {
            return default;
        }

        var alpha = new byte[width * height];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (!TryCopy(font.Glyphs[i].Image, font.Recs[i], alpha, width, height))
            {
                return default;
            }
        }

        // raylib's own atlas ends with a 3×3 white square in its last rows, for drawing shapes with the text's texture.
        for (var y = Math.Max(0, height - 3); y < height && width >= 3; y++)
        {
            alpha.AsSpan((y * width) + width - 3, 3).Fill(255);
        }

        uint id;
        fixed (byte* pixels = alpha)
        {
            id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedGrayscale, 1);
        }

        if (id == 0)
        {
            return default;
        }

        var set = (delegate* unmanaged<uint, uint, int, void>)TexParameteri.Value;
        Rlgl.EnableTexture(id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    // A glyph's copy is the atlas's grey-and-alpha pixels under its rectangle; its alpha goes to the same place.
    private static bool TryCopy(Image glyph, Rectangle rec, byte[] alpha, int width, int height)
    {
        var (x0, y0, w, h) = ((int)rec.X, (int)rec.Y, (int)rec.Width, (int)rec.Height);
        if (w == 0 || h == 0)
        {
            return true;
        }

        if (glyph.Data is null || glyph.Format != PixelFormat.UncompressedGrayAlpha || glyph.Width != w || glyph.Height != h
            || x0 < 0 || y0 < 0 || x0 + w > width || y0 + h > height)
        {
            return false;
        }

        var source = (byte*)glyph.Data;
        for (var y = 0; y < h; y++)
        {
            var row = (y0 + y) * width;
            for (var x = 0; x < w; x++)
            {
                alpha[row + x0 + x] = source[(((y * w) + x) * 2) + 1];
            }
        }

        return true;
    }

    private static nint Find()
    {
        foreach (var name in GlRenderer.LibraryNames)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var export))
            {
                return export;
            }
        }

        return 0;
    }
}
