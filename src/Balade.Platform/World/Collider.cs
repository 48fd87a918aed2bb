using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>
/// A shape that rays can hit. A ray hits a collider at most once, where it first enters the shape from
/// outside: a ray that starts inside a box or a sphere does not hit it, and the back faces of a mesh or a
/// terrain are not hit. Each kind tests the ray in its object's local space, so rotation and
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

    /// <summary>This collider alone (whatever its object's state): where the ray enters it, if it does.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>(1);
        RaycastAllInto(Ray.Normalized(ray.Origin, ray.Direction), maxDistance, hits);
        hit = hits.Count > 0 ? hits[0] : default;
        return hits.Count > 0;
    }

    /// <summary>
    /// Adds this collider's hit of a unit-direction world ray within <paramref name="maxDistance"/>.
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

        // The box test only narrows the search; the shape test decides, with a little slack at the ends.
        if (!RaycastLocal(origin, direction, 0f, MathF.Min(limit, exit + 1e-4f), out var h) || h.T < 0f || h.T > limit)
        {
            return;
        }

        // Normals go through the inverse transpose so that they stay perpendicular under non-uniform scale.
        var point = Vector3.Transform(h.Point, toWorld);
        var normal = Vector3.TransformNormal(h.Normal, Matrix4x4.Transpose(toLocal));
        var length = normal.Length();
        normal = length > 0f ? normal / length : Vector3.UnitY;
        into.Add(new RaycastHit(this, point, h.T, normal));
    }

    /// <summary>The first entry into the shape of the local ray <c>origin + t·direction</c> with t in [tMin, tMax].</summary>
    private protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float tMin, float tMax, out LocalHit hit);

    protected internal override void OnAdded() => WorldSystem.Of(Engine).Register(this);

    protected internal override void OnRemoved() => WorldSystem.Of(Engine).Unregister(this);

    private protected readonly record struct LocalHit(float T, Vector3 Point, Vector3 Normal);
}
