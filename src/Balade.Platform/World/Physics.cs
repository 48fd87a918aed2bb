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

        // Indexed: a foreach over the read-only list would box its enumerator on every ray.
        var colliders = WorldSystem.Of(engine).Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (Qualifies(collider, layerMask))
            {
                collider.RaycastAllInto(ray, maxDistance, into);
            }
        }

        SortByDistance(into);
    }

    /// <summary>
    /// The object under a window pixel (origin bottom-left) seen through <paramref name="camera"/> (the main camera
    /// when null): the nearest collider hit on a layer the camera draws and in <paramref name="layerMask"/>; null for none.
    /// This is what the pointer picks in the 3D world once the UI has declined it.
    /// </summary>
    public static RaycastHit? PickAt(Engine engine, System.Numerics.Vector2 screen, Camera? camera = null, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        camera ??= Camera.Main(engine);
        if (camera is null || !camera.IsActiveAndEnabled || !camera.PixelRect.Contains(screen))
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(screen);
        var reach = camera.FarClipPlane - camera.NearClipPlane;
        return Raycast(engine, ray, out var hit, reach, layerMask & camera.CullingMask) ? hit : null;
    }

    /// <summary>Insertion sort: stable (equal distances keep the colliders' order) and without allocation for the short lists rays give.</summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (var i = 1; i < hits.Count; i++)
        {
            var current = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].Distance > current.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = current;
        }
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
        var scratch = new List<RaycastHit>(1);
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
