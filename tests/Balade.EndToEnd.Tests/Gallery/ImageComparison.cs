using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Gallery;

/// <summary>The outcome of comparing a screenshot with its reference.</summary>
public sealed record ImageDifference(int Width, int Height, int DifferingPixels, int LargestChannelDifference)
{
    public double DifferingFraction => Width * Height == 0 ? 1 : (double)DifferingPixels / (Width * Height);
}

/// <summary>
/// Compares two pictures pixel by pixel: a pixel differs when one of its red, green or blue values is
/// further than a threshold from the reference's. The diff picture shows the reference in grey with the
/// differing pixels in magenta, to see at a glance where a change is.
/// </summary>
public static class ImageComparison
{
    public static ImageDifference Compare(Texture2D actual, Texture2D reference, int channelThreshold, string? diffPath = null)
    {
        if (actual.Width != reference.Width || actual.Height != reference.Height)
        {
            return new ImageDifference(reference.Width, reference.Height, reference.Width * reference.Height, 255);
        }

        var a = actual.Pixels;
        var r = reference.Pixels;
        var diff = diffPath is null ? null : new byte[r.Length];
        var differing = 0;
        var largest = 0;
        for (var i = 0; i < r.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(a[i] - r[i]), Math.Max(Math.Abs(a[i + 1] - r[i + 1]), Math.Abs(a[i + 2] - r[i + 2])));
            largest = Math.Max(largest, d);
            var differs = d > channelThreshold;
            if (differs)
            {
                differing++;
            }

            if (diff is not null)
            {
                var grey = (byte)(((r[i] * 299) + (r[i + 1] * 587) + (r[i + 2] * 114)) / 1000 / 3 + 160);
                diff[i] = differs ? (byte)255 : grey;
                diff[i + 1] = differs ? (byte)0 : grey;
                diff[i + 2] = differs ? (byte)255 : grey;
                diff[i + 3] = 255;
            }
        }

        if (diff is not null && diffPath is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(diffPath))!);
            File.WriteAllBytes(diffPath, EncodePng(reference.Width, reference.Height, diff));
        }

        return new ImageDifference(reference.Width, reference.Height, differing, largest);
    }

    /// <summary>8-bit RGBA rows from the top, no filter.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        output.Write(sum);
    }
}
