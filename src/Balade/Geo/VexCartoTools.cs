using System.Numerics;

namespace Balade.Geo;

/// <summary>
/// Conversions between WGS84 degrees and Lambert-93 metres (GRS80), in single precision with the
/// constants the content was authored against. Geographic pairs hold the latitude in x; Lambert pairs
/// hold the easting in x. No input is checked: the pole of the projection gives non-finite values.
/// </summary>
public static class VexCartoTools
{
    private const float E = 0.08181919f;
    private const float ForwardN = 0.7256078f;
    private const float InverseN = 0.72560775f;
    private const float C = 11754255f;
    private const float Xs = 700000f;
    private const float Ys = 12655612f;
    private const float Lambda0 = 0.05235988f;
    private const float DegToRad = 0.017453292f;
    private const float Pi = 3.1415927f;
    private const int InverseSteps = 7;

    /// <summary>Lambert-93 (easting, northing) of a WGS84 latitude and longitude in degrees.</summary>
    public static Vector2 getL93FromLatLon(float pLat, float pLon)
    {
        var phi = pLat * DegToRad;
        var lambda = pLon * DegToRad;
        var es = E * MathF.Sin(phi);
        var l = MathF.Log(MathF.Tan((phi * 0.5f) + 0.7853982f) * MathF.Exp(MathF.Log((1f - es) / (1f + es)) * E * 0.5f));
        var r = C * MathF.Exp(-ForwardN * l);
        var theta = ForwardN * (lambda - Lambda0);
        return new Vector2(Xs + (r * MathF.Sin(theta)), Ys - (r * MathF.Cos(theta)));
    }

    /// <summary>WGS84 (latitude, longitude) in degrees of a Lambert-93 easting and northing.</summary>
    public static Vector2 lambert93toWGPS(float lambertE, float lambertN)
    {
        var dx = lambertE - Xs;
        var dy = lambertN - Ys;
        var gamma = MathF.Atan(-dx / dy);
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        var l = MathF.Log(C / r) / InverseN;

        // Fixed-point iteration on sin(latitude), from sin(1 rad), always the same number of steps.
        var s = MathF.Sin(1f);
        for (var i = 0; i < InverseSteps; i++)
        {
            s = tanh(l + (E * atanh(E * s)));
        }

        var phi = MathF.Asin(s);
        return new Vector2(phi / Pi * 180f, ((gamma / InverseN) + Lambda0) / Pi * 180f);
    }

    public static float tanh(float x)
    {
        if (float.IsPositiveInfinity(x))
        {
            return 1f;
        }

        if (float.IsNegativeInfinity(x))
        {
            return -1f;
        }

        var a = MathF.Exp(x);
        var b = MathF.Exp(-x);
        return (a - b) / (a + b);
    }

    public static float atanh(float x) => 0.5f * MathF.Log((1f + x) / (1f - x));
}
