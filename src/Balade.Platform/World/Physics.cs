using System.Numerics;

namespace Balade.Platform.World;

/// <summary>Ray queries against the colliders of an engine's scene.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Every hit of the ray on enabled colliders of active objects whose layer is in <paramref name="layerMask"/>,
    /// nearest first (ties keep the colliders' creation order). A collider crossed more than once (a mesh, a
    /// hilly terrain) gives one hit per surface crossed. The direction need not be normalised; distances
    /// are world units along the normalised direction.
    /// </summary>
    public static RaycastHit[] RaycastAll(Engine engine, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var hits = new List<RaycastHit>();
        RaycastAll(engine, ray, hits, maxDistance, layerMask);
        return [.. hits];
    }

    /// <summary>As <see cref="RaycastAll(Engine, Ray, float, int)"/>, into a list the caller reuses (cleared first).</summary>
    public static void RaycastAll(Engine engine, Ray ray, List<RaycastHit> into, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!IsUsable(engine, ray, maxDistance, "RaycastAll"))
        {
            return;
        }

        ray = Ray.Normalized(ray.Origin, ray.Direction);
        foreach (var collider in WorldSystem.Of(engine).Colliders)
        {
            if (Qualifies(collider, layerMask))
            {
                collider.RaycastAllInto(ray, maxDistance, into);
            }
        }

        // A stable sort: equal distances keep the colliders' order, so results are reproducible.
        var ordered = into.Select((hit, index) => (hit, index)).OrderBy(p => p.hit.Distance).ThenBy(p => p.index).Select(p => p.hit).ToArray();
        into.Clear();
        into.AddRange(ordered);
    }

    /// <summary>The nearest hit, if any.</summary>
    public static bool Raycast(Engine engine, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        hit = default;
        if (!IsUsable(engine, ray, maxDistance, "Raycast"))
        {
            return false;
        }

        ray = Ray.Normalized(ray.Origin, ray.Direction);
        var found = false;
        var scratch = new List<RaycastHit>();
        foreach (var collider in WorldSystem.Of(engine).Colliders)
        {
            if (!Qualifies(collider, layerMask))
            {
                continue;
            }

            scratch.Clear();
            collider.RaycastAllInto(ray, found ? hit.Distance : maxDistance, scratch);
            foreach (var h in scratch)
            {
                if (!found || h.Distance < hit.Distance)
                {
                    hit = h;
                    found = true;
                }
            }
        }

        return found;
    }

    internal static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    private static bool Qualifies(Collider collider, int layerMask) =>
        collider.IsActiveAndEnabled && InMask(collider.GameObject.Layer, layerMask);

    private static bool IsUsable(Engine engine, Ray ray, float maxDistance, string operation)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(ray.Origin) || !IsFinite(ray.Direction) || ray.Direction.LengthSquared() == 0f)
        {
            engine.Log.Warning($"Physics.{operation}: unusable ray (origin {ray.Origin}, direction {ray.Direction}, max distance {maxDistance}); no hits.");
            return false;
        }

        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
