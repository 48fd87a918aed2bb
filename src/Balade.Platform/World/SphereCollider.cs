using System.Numerics;

namespace Balade.Platform.World;

/// <summary>A sphere in its object's local space; a non-uniform scale makes it an ellipsoid, tested exactly.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public override Bounds LocalBounds => Bounds.FromCenterSize(Center, new Vector3(MathF.Abs(Radius) * 2f));

    private protected override bool RaycastLocal(Vector3 origin, Vector3 direction, float tMin, float tMax, out LocalHit hit)
    {
        hit = default;
        var r = MathF.Abs(Radius);
        var oc = origin - Center;
        var c = Vector3.Dot(oc, oc) - (r * r);
        var a = Vector3.Dot(direction, direction);
        if (c <= 0f || a <= 0f)
        {
            // Starting inside (or a degenerate ray): no entry.
            return false;
        }

        var b = Vector3.Dot(oc, direction);
        var disc = (b * b) - (a * c);
        if (disc < 0f)
        {
            return false;
        }

        var t = (-b - MathF.Sqrt(disc)) / a;
        if (t < tMin || t > tMax)
        {
            return false;
        }

        var p = origin + (direction * t);
        hit = new LocalHit(t, p, Vector3.Normalize(p - Center));
        return true;
    }
}
