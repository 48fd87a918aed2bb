using System.Numerics;

namespace Balade.Platform.World;

/// <summary>The six planes of a view volume, normals pointing inwards; a point p is inside a plane when dot(n, p) + d ≥ 0.</summary>
public readonly struct Frustum
{
    private readonly Plane[] _planes;

    private Frustum(Plane[] planes) => _planes = planes;

    public IReadOnlyList<Plane> Planes => _planes ?? [];

    /// <summary>Planes from a row-vector world-to-clip matrix with OpenGL depth (−w ≤ z ≤ w).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Column j of the row-vector matrix gives clip component j; inside means -w <= x,y,z <= w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new[] { w + x, w - x, w + y, w - y, w + z, w - z };
        var result = new Plane[6];
        for (var i = 0; i < 6; i++)
        {
            result[i] = Plane.Normalize(new Plane(planes[i].X, planes[i].Y, planes[i].Z, planes[i].W));
        }

        return new Frustum(result);
    }

    public bool Contains(Vector3 point)
    {
        // The array itself, not the read-only list: a frame tests hundreds of boxes and this allocates nothing.
        foreach (var p in _planes ?? [])
        {
            if (Plane.DotCoordinate(p, point) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>False only when the box is wholly outside one plane (a box near a corner may pass: conservative).</summary>
    public bool Intersects(Bounds box)
    {
        if (box.IsEmpty)
        {
            return false;
        }

        foreach (var p in _planes ?? [])
        {
            // The box corner furthest along the plane's normal.
            var corner = new Vector3(p.Normal.X >= 0 ? box.Max.X : box.Min.X, p.Normal.Y >= 0 ? box.Max.Y : box.Min.Y, p.Normal.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (Plane.DotCoordinate(p, corner) < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
