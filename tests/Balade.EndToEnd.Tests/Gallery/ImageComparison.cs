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

    /// <summary>
    /// Fails unless the screenshot <paramref name="shot"/> matches the picture <paramref name="reference"/>: at most
    /// <paramref name="maxDifferingFraction"/> of its pixels further than <paramref name="channelThreshold"/> from it. On a
    /// failure the diff picture is written to <paramref name="diffPath"/> and the message names both files.
    /// </summary>
    public static void AssertMatches(string name, string shot, string reference, int channelThreshold, double maxDifferingFraction, string diffPath)
    {
        Assert.True(File.Exists(shot), $"the screenshot {shot} was not written");
        Assert.True(File.Exists(reference), $"no reference picture at {reference}; the screen just drawn is {shot}");
        var actual = Decode(shot);
        var expected = Decode(reference);
        var result = Compare(actual, expected, channelThreshold);
        if (result.DifferingFraction > maxDifferingFraction)
        {
            Compare(actual, expected, channelThreshold, diffPath);
        }

        Assert.True(
            result.DifferingFraction <= maxDifferingFraction,
            $"{name}: {result.DifferingPixels} pixels ({result.DifferingFraction:P2}) differ from {reference} by more than {channelThreshold}; see {diffPath} and {shot}");
    }

    private static Texture2D Decode(string path) => ImageDecoder.Decode(File.ReadAllBytes(path), path);

    /// <summary>8-bit RGBA rows from the top.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba) => PngEncoder.Encode(width, height, rgba);
}
