/*
 * Decodes two panorama PNGs from the content folder and checks their proportions and their seam.
 * Both theories run once for each name in Pictures. Load finds the picture by climbing from the
 * test binaries to the folder that holds Balade.slnx, and ColumnDifference reduces two pixel
 * columns to one mean difference per channel.
 */
using Balade.Platform.Assets;

namespace Balade.Tests.Pano;

/// <summary>
/// The demo visit's panoramas as tools/park_panorama.py renders them: equirectangular, large enough for a 1920-pixel
/// window, and closed at the seam, where the picture's left and right edges meet behind the visitor.
/// </summary>
public sealed class PanoramaPictureTests
{
    public static TheoryData<string> Pictures => new() { "roc_aigle", "la_roque" };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_panorama_is_two_to_one_and_at_least_4096_pixels_round(string name)
    {
        var picture = Load(name);

        Assert.Equal(2 * picture.Height, picture.Width);
        Assert.True(picture.Width >= 4096, $"{name} is {picture.Width} pixels wide");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_left_and_right_edges_meet_as_two_neighbouring_columns_do(string name)
    {
        var picture = Load(name);

        var seam = ColumnDifference(picture, picture.Width - 1, 0);
        var inside = ColumnDifference(picture, 1, 2);
        // The seam may differ up to twice as much as columns 1 and 2 do. The floor of 1.0 keeps a
        // flat picture, whose inside difference is near 0, from failing on a rounding step.
        Assert.True(seam <= Math.Max(1.0, 2.0 * inside), $"{name}: the edges differ by {seam:0.00} a channel, two columns inside by {inside:0.00}");
    }

    private static double ColumnDifference(Texture2D picture, int a, int b)
    {
        long sum = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Pixels holds four values a pixel, row after row; c stops at 2, so alpha is left
                // out.
                sum += Math.Abs(picture.Pixels[(((y * picture.Width) + a) * 4) + c] - picture.Pixels[(((y * picture.Width) + b) * 4) + c]);
            }
        }

        return sum / (3.0 * picture.Height);
    }

    private static Texture2D Load(string name)
    {
        var dir = AppContext.BaseDirectory;
        // At the file system's root GetDirectoryName gives null, which ends the climb with the
        // exception.
        while (!File.Exists(Path.Combine(dir, "Balade.slnx")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("Balade.slnx not found above the test binaries.");
        }

        var path = Path.Combine(dir, "content", "visits", "solvanes", "panos", name + ".png");
        return ImageDecoder.Decode(File.ReadAllBytes(path), path);
    }
}
