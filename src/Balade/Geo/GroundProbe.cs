using System.Numerics;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>
/// The terrain height under a world point: a ray from (x, start height, z) straight down, without a length
/// limit, through every collider; the nearest hit that is neither the prober's own object nor a
/// "PowerUI" overlay gives the height, otherwise the prober's fallback. Markers and the map camera share it.
/// </summary>
public static class GroundProbe
{
    public const string OverlayNamePart = "PowerUI";

    // Reused between calls so a probe per marker per frame allocates nothing; probes run on the main thread.
    [ThreadStatic]
    private static List<RaycastHit>? t_hits;

    public static float HeightAt(Engine engine, float x, float z, float startHeight, SceneObject? skip, float fallback)
    {
        var hits = t_hits ??= [];
        Physics.RaycastAll(engine, new Ray(new Vector3(x, startHeight, z), -Vector3.UnitY), hits);
        foreach (var hit in hits)
        {
            var owner = hit.GameObject;
            if (!ReferenceEquals(owner, skip) && !owner.Name.Contains(OverlayNamePart, StringComparison.Ordinal))
            {
                hits.Clear();
                return hit.Point.Y;
            }
        }

        hits.Clear();
        return fallback;
    }

    /// <summary>
    /// As <see cref="HeightAt(Engine, float, float, float, SceneObject?, float)"/>, also skipping every object of
    /// <paramref name="skipSubtree"/> (a marker with colliders of its own would otherwise stand on itself).
    /// False, with <paramref name="height"/> unchanged, when no hit qualifies.
    /// </summary>
    public static bool TryHeightAt(Engine engine, float x, float z, float startHeight, SceneObject? skip, SceneObject? skipSubtree, ref float height)
    {
        var hits = t_hits ??= [];
        Physics.RaycastAll(engine, new Ray(new Vector3(x, startHeight, z), -Vector3.UnitY), hits);
        foreach (var hit in hits)
        {
            var owner = hit.GameObject;
            if (!ReferenceEquals(owner, skip) && !IsWithin(owner, skipSubtree) && !owner.Name.Contains(OverlayNamePart, StringComparison.Ordinal))
            {
                hits.Clear();
                height = hit.Point.Y;
                return true;
            }
        }

        hits.Clear();
        return false;
    }

    /// <summary>True when <paramref name="o"/> is <paramref name="root"/> or one of its descendants.</summary>
    public static bool IsWithin(SceneObject o, SceneObject? root)
    {
        if (root is null)
        {
            return false;
        }

        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The same, from <paramref name="from"/>: its Y is the start height.</summary>
    public static float HeightAt(Engine engine, Vector3 from, SceneObject? skip, float fallback) =>
        HeightAt(engine, from.X, from.Z, from.Y, skip, fallback);
}
