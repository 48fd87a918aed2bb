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

    /// <summary>8-bit RGBA rows from the top.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba) => PngEncoder.Encode(width, height, rgba);
}
