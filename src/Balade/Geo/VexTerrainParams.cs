using System.Globalization;
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>
/// The terrain reference of a map scene: which Lambert-93 point is the world origin and how many metres
/// a world unit is. A Lambert point (E, N) stands at world X = (E − E0) / k, Z = (N − N0) / k; heights in
/// metres are divided by k as well. When created it makes both centres describe the same point, the
/// geographic one winning when it is given.
/// </summary>
public sealed class VexTerrainParams : Behaviour
{
    public static VexTerrainParams? mInstance;

    public Vector2 mTerrainCenterLatLon = Vector2.Zero;
    public Vector2 mTerrainCenterPos = new(680252.8f, 6302013f);
    public float mPOIsScale = 5f;
    public float mScaleVisuFactor = 10f;
    public float mColliderSize = 600f;

    public static VexTerrainParams? getInstance() => mInstance;

    /// <summary>
    /// The terrain reference of <paramref name="engine"/>'s scene: the singleton when it belongs to that engine,
    /// otherwise the scene's own (several engines run side by side in tests and benchmarks); null when there is none.
    /// </summary>
    public static VexTerrainParams? For(Platform.Engine engine)
    {
        var m = mInstance;
        if (m is { IsAttached: true, IsDestroyed: false } && ReferenceEquals(m.Engine, engine))
        {
            return m;
        }

        return engine.Scene.FindObjectOfType<VexTerrainParams>(includeInactive: true);
    }

    /// <summary>The world point of a Lambert-93 position, at <paramref name="worldY"/> world units high.</summary>
    public Vector3 LambertToWorld(Vector2 lambert, float worldY = 0f) =>
        new((lambert.X - mTerrainCenterPos.X) / mScaleVisuFactor, worldY, (lambert.Y - mTerrainCenterPos.Y) / mScaleVisuFactor);

    /// <summary>The Lambert-93 position of a world point (its height is ignored).</summary>
    public Vector2 WorldToLambert(Vector3 world) =>
        new((world.X * mScaleVisuFactor) + mTerrainCenterPos.X, (world.Z * mScaleVisuFactor) + mTerrainCenterPos.Y);

    protected override void Awake()
    {
        mInstance = this;
        Engine.Log.Info("mTerrainCenterLatLon.magnitude: " + mTerrainCenterLatLon.Length().ToString(CultureInfo.InvariantCulture));
        if (mTerrainCenterLatLon != Vector2.Zero)
        {
            mTerrainCenterPos = VexCartoTools.getL93FromLatLon(mTerrainCenterLatLon.X, mTerrainCenterLatLon.Y);
        }
        else
        {
            mTerrainCenterLatLon = VexCartoTools.lambert93toWGPS(mTerrainCenterPos.X, mTerrainCenterPos.Y);
        }
    }
}
