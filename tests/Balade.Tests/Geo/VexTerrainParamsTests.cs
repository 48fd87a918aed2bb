/*
 * Checks how the terrain settles its centre, given in degrees or in Lambert metres, and how it
 * maps Lambert points to the world frame. Create sets the fields on an inactive object and then
 * activates it, which is when the missing form of the centre is computed and the static instance
 * is replaced.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Scene;

namespace Balade.Tests.Geo;

public class VexTerrainParamsTests
{
    private readonly GeoWorld _world = new();

    [Fact]
    public void A_given_geographic_centre_overrides_the_lambert_one()
    {
        var terrain = Create(t =>
        {
            t.mTerrainCenterLatLon = new Vector2(44f, 3f);
            // A deliberately absurd centre: it must be overwritten by the projection of 44, 3.
            t.mTerrainCenterPos = new Vector2(1f, 2f);
        });

        Assert.Same(terrain, VexTerrainParams.mInstance);
        Assert.Equal(VexCartoTools.getL93FromLatLon(44f, 3f), terrain.mTerrainCenterPos);
        // The length of (44, 3) is the square root of 1945, about 44.10.
        Assert.Contains(_world.Lines.Infos, l => l.StartsWith("mTerrainCenterLatLon.magnitude: 44.1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_geographic_centre_is_filled_from_the_lambert_one()
    {
        var terrain = Create(_ => { });

        Assert.Equal(new Vector2(680252.8f, 6302013f), terrain.mTerrainCenterPos);
        Assert.Equal(43.81685f, terrain.mTerrainCenterLatLon.X, 0.00002f);
        Assert.Equal(2.75458f, terrain.mTerrainCenterLatLon.Y, 0.00002f);
        // A length of 0 marks the geographic centre as missing; it is logged before the centre is
        // filled in.
        Assert.Contains("mTerrainCenterLatLon.magnitude: 0", _world.Lines.Infos);
    }

    [Fact]
    public void Lambert_points_map_to_the_world_frame_and_back()
    {
        var terrain = Create(_ => { });
        // The point lies 1000 m east and north of the centre and lands at 100, so one world unit
        // is ten metres. Northing goes to Z, and the height of 2 is passed on unscaled.
        var world = terrain.LambertToWorld(new Vector2(681252.8f, 6303013f), 2f);

        Assert.Equal(100f, world.X, 0.01f);
        Assert.Equal(2f, world.Y);
        Assert.Equal(100f, world.Z, 0.01f);
        Assert.Equal(new Vector2(681252.8f, 6303013f), terrain.WorldToLambert(world));

        var marker = terrain.LambertToWorld(VexCartoTools.getL93FromLatLon(44f, 3f));
        // The easting 700000 less 680252.8 is 19747.2 m, hence 1974.7 units.
        Assert.Equal(1974.7f, marker.X, 0.1f);
        Assert.Equal(2032f, marker.Z, 0.2f);
    }

    [Fact]
    public void The_last_one_created_is_the_instance()
    {
        var first = Create(_ => { });
        var second = Create(_ => { });
        Assert.NotSame(first, VexTerrainParams.getInstance());
        Assert.Same(second, VexTerrainParams.getInstance());
    }

    // The template's values are set before the object becomes active, as a loaded template does.
    private VexTerrainParams Create(Action<VexTerrainParams> configure)
    {
        var o = new SceneObject(_world.Engine, "Terrain", null, activeSelf: false);
        var terrain = o.AddComponent<VexTerrainParams>();
        configure(terrain);
        o.SetActive(true);
        return terrain;
    }
}
