using System.Runtime.InteropServices;
using Raylib_cs;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// A font atlas of one byte a pixel read as white with that byte as alpha: raylib's own atlas is grey and alpha with
/// the grey white everywhere, twice the memory for the same texels. The swizzle that makes the byte alpha is a GL
/// texture parameter raylib does not set, so it is set through the system's GL library, as <see cref="GlRenderer"/>
/// reads the renderer's name.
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

    /// <summary>
    /// Uploads a font atlas of one byte of coverage a pixel (<paramref name="width"/> × <paramref name="height"/>, rows
    /// from the top) as a texture drawn white with that coverage as alpha; where the GL library has no swizzles, as the
    /// grey-and-alpha texture raylib itself makes. A texture with id 0 when the GPU refuses it.
    /// </summary>
    public static Raylib_cs.Texture2D Upload(byte* coverage, int width, int height)
    {
        if (coverage is null || width <= 0 || height <= 0)
        {
            return default;
        }

        if (!CanSwizzle)
        {
            return UploadGreyAndAlpha(coverage, width, height);
        }

        return Swizzled(Rlgl.LoadTexture(coverage, width, height, PixelFormat.UncompressedGrayscale, 1), width, height);
    }

    /// <summary>Swizzles are OpenGL 3.3's; raylib's older back ends keep their grey-and-alpha atlases.</summary>
    public static bool CanSwizzle => (Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43) && TexParameteri.Value != 0;

    /// <summary>
    /// A one-byte atlas texture of zeros to upload glyphs into (<see cref="CanSwizzle"/> only). The zeros come from a
    /// fresh zeroed allocation the system has not backed with memory yet: reading it costs no resident memory.
    /// </summary>
    public static Raylib_cs.Texture2D Empty(int width, int height)
    {
        if (!CanSwizzle || width <= 0 || height <= 0)
        {
            return default;
        }

        var zeros = NativeMemory.AllocZeroed((nuint)width * (nuint)height);
        try
        {
            return Swizzled(Rlgl.LoadTexture(zeros, width, height, PixelFormat.UncompressedGrayscale, 1), width, height);
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
    }

    private static Raylib_cs.Texture2D Swizzled(uint id, int width, int height)
    {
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

    private static Raylib_cs.Texture2D UploadGreyAndAlpha(byte* coverage, int width, int height)
    {
        var pixels = (long)width * height;
        var greyAndAlpha = (byte*)NativeMemory.Alloc((nuint)(pixels * 2));
        try
        {
            for (long i = 0; i < pixels; i++)
            {
                greyAndAlpha[i * 2] = 255;
                greyAndAlpha[(i * 2) + 1] = coverage[i];
            }

            var id = Rlgl.LoadTexture(greyAndAlpha, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            return id == 0 ? default : new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
        finally
        {
            NativeMemory.Free(greyAndAlpha);
        }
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
