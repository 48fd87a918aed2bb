/*
 * Finds where a local-space ray enters the box by intersecting it with the pair of faces on each
 * axis, keeping the latest entry and the earliest exit. Collider.RaycastAllInto calls it after its
 * own bounds test and converts the hit to world space.
 */
using System.Numerics;

namespace Balade.Platform.World;

/// <summary>A box in its object's local space, <see cref="Center"/> and <see cref="Size"/> (unit cube by default).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// Abs keeps Min below Max for a negative Size, which would otherwise make an empty box.
    /// </summary>
    public override Bounds LocalBounds => Bounds.FromCenterSize(Center, Vector3.Abs(Size));

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float tMin, float tMax, out LocalHit hit)
    {
        hit = default;
        var box = LocalBounds;
        // Contains includes the faces, so a ray starting exactly on one does not hit either.
        if (box.Contains(origin))
        {
            return false;
        }

        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var d = direction[axis];
            var o = origin[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < box.Min[axis] || o > box.Max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (box.Min[axis] - o) / d;
            var t2 = (box.Max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }

            exit = MathF.Min(exit, t2);
        }

        // The axis stays -1 when the direction is near zero on all three axes.
        if (enterAxis < 0 || enter > exit || enter < tMin || enter > tMax)
        {
            return false;
        }

        // The normal faces against the ray: travelling along +X, it enters through Min.X and gets
        // -1 there.
        var normal = Vector3.Zero;
        normal[enterAxis] = -MathF.Sign(direction[enterAxis]);
        hit = new LocalHit(enter, origin + (direction * enter), normal);
        return true;
    }
}
