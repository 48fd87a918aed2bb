/*
 * Fills an RGBA buffer from a function of x and y and hands it to PngEncoder; Solid is the
 * one-colour case of Create.
 */
using System.IO.Compression;
using Balade.Platform.Assets;

namespace Balade.Platform.Tests.Assets;

/// <summary>Writes small real PNG files (8-bit RGBA, no filter) so decoding is tested on genuine encodings.</summary>
public static class TestPng
{
    public static byte[] Create(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows run from the top with 4 bytes a pixel: in a picture 2 wide, pixel (1, 1)
                // starts at byte 12.
                var i = ((y * width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = pixel(x, y);
            }
        }

        return PngEncoder.Encode(width, height, rgba, CompressionLevel.Optimal);
    }

    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255) => Create(width, height, (_, _) => (r, g, b, a));
}
