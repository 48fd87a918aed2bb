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

    /// <summary>The same, from <paramref name="from"/>: its Y is the start height.</summary>
    public static float HeightAt(Engine engine, Vector3 from, SceneObject? skip, float fallback) =>
        HeightAt(engine, from.X, from.Z, from.Y, skip, fallback);
}
