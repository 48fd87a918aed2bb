using Balade.Platform;
using Balade.Platform.Assets;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>A saved screenshot read back, addressed in the engine's screen space (origin bottom-left).</summary>
public sealed class ScreenshotPixels
{
    private readonly Texture2D _image;

    public ScreenshotPixels(string path) => _image = ImageDecoder.Decode(File.ReadAllBytes(path), path);

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color At(int x, int yFromBottom)
    {
        var row = _image.Height - 1 - yFromBottom;
        var i = ((row * _image.Width) + x) * 4;
        var p = _image.Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>How many pixels of <paramref name="area"/> differ from <paramref name="background"/> by more than <paramref name="tolerance"/> on some channel.</summary>
    public int CountDiffering(Rect area, Color background, float tolerance = 0.1f)
    {
        var count = 0;
        for (var y = (int)area.YMin; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.XMin; x < (int)area.XMax; x++)
            {
                if (!Near(At(x, y), background, tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
}
