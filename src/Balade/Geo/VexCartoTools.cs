using System.Numerics;

namespace Balade.Geo;

/// <summary>
/// Conversions between WGS84 degrees and Lambert-93 metres (GRS80) with the single-precision constants
/// the content was authored against. The steps run in double precision: in single precision the
/// rounding alone (a float's step is half a metre at Lambert northings) costs up to 2.3 m. Geographic pairs hold the latitude in x; Lambert pairs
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
        double phi = pLat * (double)DegToRad;
        double lambda = pLon * (double)DegToRad;
        var es = E * Math.Sin(phi);
        var l = Math.Log(Math.Tan((phi * 0.5) + 0.7853982f) * Math.Exp(Math.Log((1 - es) / (1 + es)) * E * 0.5));
        var r = C * Math.Exp(-ForwardN * l);
        var theta = ForwardN * (lambda - Lambda0);
        return new Vector2((float)(Xs + (r * Math.Sin(theta))), (float)(Ys - (r * Math.Cos(theta))));
    }

    /// <summary>WGS84 (latitude, longitude) in degrees of a Lambert-93 easting and northing.</summary>
    public static Vector2 lambert93toWGPS(float lambertE, float lambertN)
    {
        double dx = lambertE - Xs;
        double dy = lambertN - Ys;
        var gamma = Math.Atan(-dx / dy);
        var r = Math.Sqrt((dx * dx) + (dy * dy));
        var l = Math.Log(C / r) / InverseN;

        // Fixed-point iteration on sin(latitude), from sin(1 rad), always the same number of steps.
        var s = Math.Sin(1.0);
        for (var i = 0; i < InverseSteps; i++)
        {
            s = Tanh(l + (E * Atanh(E * s)));
        }

        var phi = Math.Asin(s);
        return new Vector2((float)(phi / Pi * 180), (float)(((gamma / InverseN) + Lambda0) / Pi * 180));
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

    private static double Tanh(double x)
    {
        if (double.IsPositiveInfinity(x))
        {
            return 1;
        }

        if (double.IsNegativeInfinity(x))
        {
            return -1;
        }

        var a = Math.Exp(x);
        var b = Math.Exp(-x);
        return (a - b) / (a + b);
    }

    private static double Atanh(double x) => 0.5 * Math.Log((1 + x) / (1 - x));
}
