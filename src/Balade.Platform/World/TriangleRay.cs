using System.Numerics;

namespace Balade.Platform.World;

/// <summary>Ray against one triangle (Möller–Trumbore), front side only.</summary>
internal static class TriangleRay
{
    /// <summary>
    /// The parameter t where <c>origin + t·direction</c> crosses the FRONT side of the clockwise triangle abc;
    /// false for a miss, a parallel ray or the back side. Edges count as inside (with a hair of slack) so that
    /// neighbouring triangles leave no crack.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        const float slack = 1e-6f;
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);

        // det = -dot(direction, cross(e1, e2)): positive when the ray meets the front side.
        var det = Vector3.Dot(e1, p);
        if (det <= 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -slack || u > 1f + slack)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < -slack || u + v > 1f + slack)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inv;
        return true;
    }

    /// <summary>Every triangle tested in turn: the nearest front-side hit in [tMin, tMax]. The reference the faster searches are measured against.</summary>
    public static bool ScanNearest(Vector3 origin, Vector3 direction, Vector3[] vertices, int[] triangles, float tMin, float tMax, out float t, out int triangle)
    {
        t = float.PositiveInfinity;
        triangle = -1;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (Intersect(origin, direction, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]], out var ti) && ti >= tMin && ti <= tMax && ti < t)
            {
                t = ti;
                triangle = i / 3;
            }
        }

        return triangle >= 0;
    }
}
