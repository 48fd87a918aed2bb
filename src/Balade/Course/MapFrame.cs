using System.Numerics;

namespace Balade.Course;

/// <summary>
/// Places geographic positions on a map picture: longitude and latitude are interpolated between the two
/// geographic reference points and mapped onto the rectangle between the two pixel reference points, in
/// fractions of the picture from its lower-left corner. Nothing is clamped: a point off the rectangle lies
/// below 0 or above 1.
/// </summary>
public sealed record MapFrame(Vector4 Reference, Vector2 BaseCoords, Vector2 BaseSize, int Width, int Height)
{
    /// <summary>The frame of <paramref name="image"/>, or null with the reason when it cannot place anything.</summary>
    public static MapFrame? TryCreate(ParcoursImage image, out string problem)
    {
        if (image.mTexture is not { } texture)
        {
            problem = "the map has no picture";
            return null;
        }

        var r = image.mGPSCoords;
        if (r.Z == r.X || r.W == r.Y || !float.IsFinite(r.X + r.Y + r.Z + r.W))
        {
            problem = "the map has no geographic reference points (they must differ in longitude and latitude)";
            return null;
        }

        float w = texture.Width, h = texture.Height;
        var p = image.mPixelCoords;
        var baseCoords = new Vector2(p.X / w, (h - p.Y) / h);
        var size = new Vector2((p.Z - p.X) / w, (p.Y - p.W) / h);
        if (size.X == 0 || size.Y == 0 || !float.IsFinite(size.X + size.Y + baseCoords.X + baseCoords.Y))
        {
            problem = "the map's pixel reference rectangle has no size";
            return null;
        }

        problem = string.Empty;
        return new MapFrame(r, baseCoords, size, texture.Width, texture.Height);
    }

    /// <summary>Where (<paramref name="longitude"/>, <paramref name="latitude"/>) lies on the picture, in fractions.</summary>
    public Vector2 Place(double longitude, double latitude)
    {
        var r = Reference;
        var x = BaseCoords.X + ((longitude - r.X) / (r.Z - r.X) * BaseSize.X);
        var y = BaseCoords.Y + ((latitude - r.Y) / (r.W - r.Y) * BaseSize.Y);
        return new Vector2((float)x, (float)y);
    }

    /// <summary>A fraction of the picture as a pixel, y from the top edge.</summary>
    public Vector2 ToPixel(Vector2 fraction) => new(fraction.X * Width, (1 - fraction.Y) * Height);
}
