using Balade.Platform.Assets;

namespace Balade.Tests.Resources;

/// <summary>Small genuine PNG files (8-bit RGBA), so the loaders decode real encodings.</summary>
internal static class TestPictures
{
    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x * 40), (byte)(y * 40), 128, 255);
            }
        }

        return PngEncoder.Encode(width, height, rgba);
    }
}
