using System.Numerics;
using Balade.Platform;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>Distances to the main camera, and the map's base scale, as the camera-distance helpers read them.</summary>
internal static class CameraDistance
{
    /// <summary>The distance from <paramref name="position"/> to the main camera, or null when there is none.</summary>
    public static float? To(Engine engine, Vector3 position) =>
        Camera.Main(engine) is { } camera ? Vector3.Distance(position, camera.Transform.Position) : null;

    /// <summary>The POIs' base scale of the engine's terrain reference (5 without one).</summary>
    public static float POIsScale(Engine engine) => VexTerrainParams.For(engine)?.mPOIsScale ?? 5f;
}
