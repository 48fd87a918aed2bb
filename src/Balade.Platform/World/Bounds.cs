/*
 * Keeps a box as two corners and builds growing, transforming and ray tests on them. A box is
 * grown by starting from Empty and encapsulating points, as Transformed does. Emptiness is
 * expressed by inverted corners, which Transformed and IntersectRay check before doing arithmetic.
 */
using System.Numerics;

namespace Balade.Platform.World;

/// <summary>An axis-aligned box given by its minimum and maximum corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Inverted infinities make the first encapsulated point become both corners. A default Bounds
    /// is instead a zero-size box at the origin, which is not empty.
    /// </summary>
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - (size * 0.5f), center + (size * 0.5f));

    public Bounds Encapsulate(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.Z >= Min.Z && point.X <= Max.X && point.Y <= Max.Y && point.Z <= Max.Z;

    /// <summary>The box enclosing this one once its corners go through <paramref name="matrix"/> (row-vector).</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        // Infinite corners multiplied by a matrix's zeros would turn into NaN.
        if (IsEmpty)
        {
            return this;
        }

        var result = Empty;
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the X, Y and Z side: i = 5 gives Max.X, Min.Y, Max.Z.
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            result = result.Encapsulate(Vector3.Transform(corner, matrix));
        }

        return result;
    }

    /// <summary>
    /// The parameter interval [enter, exit] over which <c>origin + t·direction</c> is inside the box,
    /// clipped to [0, maxT]; false when the ray misses it.
    /// </summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxT, out float enter, out float exit)
    {
        enter = 0f;
        exit = maxT;
        if (IsEmpty)
        {
            return false;
        }

        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var min = Min[axis];
            var max = Max[axis];
            // Parallel to this pair of faces, the ray is between them everywhere or nowhere, and
            // dividing by d would be meaningless.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max)
                {
                    return false;
                }

                continue;
            }

            var t1 = (min - o) / d;
            var t2 = (max - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // For faces at 1 and 2, origin 0 and direction 1, this leaves [1, 2]. An origin inside
            // the box keeps enter at 0.
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }
}
