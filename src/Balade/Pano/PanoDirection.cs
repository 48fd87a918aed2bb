using System.Numerics;

namespace Balade.Pano;

/// <summary>
/// The direction of a point seen from a panorama's eye, in the panorama camera's angles: the heading in degrees
/// east of the terrain's grid north, the pitch in degrees with positive looking down. The land is taken flat
/// (the panoramas are rendered so): at the park's few kilometres the earth's curve lowers a point by under a metre.
/// </summary>
public static class PanoDirection
{
    /// <summary>Pitch and heading of <paramref name="target"/> from <paramref name="eye"/>, Lambert-93 metres and altitudes in metres.</summary>
    public static Vector2 Between(Vector2 eye, float eyeAltitude, Vector2 target, float targetAltitude)
    {
        var east = (double)target.X - eye.X;
        var north = (double)target.Y - eye.Y;
        var across = Math.Sqrt((east * east) + (north * north));
        var heading = across > 0 ? Math.Atan2(east, north) * 180 / Math.PI : 0;
        var pitch = -Math.Atan2(targetAltitude - (double)eyeAltitude, across) * 180 / Math.PI;
        return new Vector2((float)pitch, (float)heading);
    }

    /// <summary>The view direction of a pitch and heading, Y up: (cos a · sin b, −sin a, cos a · cos b).</summary>
    public static Vector3 Forward(float pitch, float heading)
    {
        var a = pitch * MathF.PI / 180f;
        var b = heading * MathF.PI / 180f;
        return new Vector3(MathF.Cos(a) * MathF.Sin(b), -MathF.Sin(a), MathF.Cos(a) * MathF.Cos(b));
    }

    /// <summary>The heading equal to <paramref name="heading"/> modulo 360 that lies nearest <paramref name="from"/>, so a turn takes the short way.</summary>
    public static float Nearest(float from, float heading)
    {
        var d = (heading - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return from + d;
    }

    /// <summary>A heading brought into [0, 360).</summary>
    public static float Normalize(float heading)
    {
        var h = heading % 360f;
        return h < 0 ? h + 360f : h;
    }
}
