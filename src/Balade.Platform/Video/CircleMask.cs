namespace Balade.Platform.Video;

/// <summary>
/// A round window over a video: pixels inside the circle keep their picture, pixels outside it become
/// transparent, with a soft edge between. <see cref="Size"/> is the circle's diameter and <see cref="Fade"/>
/// the width of the soft edge, both as fractions of the texture's shorter side (1 touches its shorter edges).
/// </summary>
public sealed record CircleMask(float Size, float Fade)
{
    /// <summary>The opacity of every pixel of a <paramref name="width"/>×<paramref name="height"/> texture, row by row from the top.</summary>
    public byte[] AlphaFor(int width, int height)
    {
        var alpha = new byte[width * height];
        var shorter = Math.Min(width, height);
        var radius = Math.Max(0, Size) * shorter / 2f;
        var fade = Math.Clamp(Fade, 0, Math.Max(0, Size)) * shorter / 2f;
        var inner = radius - fade;
        var cx = width / 2f;
        var cy = height / 2f;
        for (var y = 0; y < height; y++)
        {
            var dy = y + 0.5f - cy;
            for (var x = 0; x < width; x++)
            {
                var dx = x + 0.5f - cx;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = d <= inner ? 1 : d >= radius ? 0 : (radius - d) / fade;
                alpha[(y * width) + x] = (byte)MathF.Round(a * 255);
            }
        }

        return alpha;
    }

    /// <summary>Writes <paramref name="alpha"/> into the alpha bytes of RGBA <paramref name="pixels"/>.</summary>
    public static void Apply(Span<byte> pixels, ReadOnlySpan<byte> alpha)
    {
        var n = Math.Min(alpha.Length, pixels.Length / 4);
        for (var i = 0; i < n; i++)
        {
            pixels[(i * 4) + 3] = alpha[i];
        }
    }
}
