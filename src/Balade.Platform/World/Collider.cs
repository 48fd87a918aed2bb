using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>
/// A shape that rays can hit. Each kind tests the ray in its object's local space, so rotation and
/// (even non-uniform) scale of the object and its ancestors apply; hits come back in world space.
/// Only enabled colliders of active objects are hit; the object's <see cref="SceneObject.Layer"/> is
/// matched against the query's layer mask.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The shape's box in world space (enclosing the rotated local box).</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>The shape's box in its object's local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Every hit of this collider alone, nearest first (the object's state is not checked).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        RaycastAllInto(Ray.Normalized(ray.Origin, ray.Direction), maxDistance, hits);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>The nearest hit of this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var hits = RaycastAll(ray, maxDistance);
        hit = hits.Length > 0 ? hits[0] : default;
        return hits.Length > 0;
    }

    /// <summary>
    /// Adds this collider's hits of a unit-direction world ray within <paramref name="maxDistance"/>.
    /// The world ray goes through the object's inverse matrix; an affine map keeps the ray parameter, so a
    /// local parameter t is the world distance t.
    /// </summary>
    internal void RaycastAllInto(Ray worldRay, float maxDistance, List<RaycastHit> into)
    {
        if (worldRay.Direction == Vector3.Zero)
        {
            return;
        }

        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            // A zero scale flattens the shape: nothing to hit.
            return;
        }

        var origin = Vector3.Transform(worldRay.Origin, toLocal);
        var direction = Vector3.TransformNormal(worldRay.Direction, toLocal);
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!LocalBounds.IntersectRay(origin, direction, limit, out var enter, out var exit))
        {
            return;
        }

        var local = new List<LocalHit>();
        RaycastLocal(origin, direction, MathF.Max(0f, enter - 1e-4f), MathF.Min(limit, exit + 1e-4f), local);

        // Normals go through the inverse transpose so that they stay perpendicular under non-uniform scale.
        var normalMatrix = Matrix4x4.Transpose(toLocal);
        foreach (var h in local)
        {
            if (h.T < 0f || h.T > limit)
            {
                continue;
            }

            var point = Vector3.Transform(h.Point, toWorld);
            var normal = Vector3.TransformNormal(h.Normal, normalMatrix);
            var length = normal.Length();
            normal = length > 0f ? normal / length : Vector3.UnitY;
            into.Add(new RaycastHit(this, point, h.T, normal));
        }
    }

    /// <summary>Adds the local hits with parameter in [tMin, tMax] of the local ray <c>origin + t·direction</c>.</summary>
    private protected abstract void RaycastLocal(Vector3 origin, Vector3 direction, float tMin, float tMax, List<LocalHit> into);

    protected internal override void OnAdded() => WorldSystem.Of(Engine).Register(this);

    protected internal override void OnRemoved() => WorldSystem.Of(Engine).Unregister(this);

    private protected readonly record struct LocalHit(float T, Vector3 Point, Vector3 Normal);
}
