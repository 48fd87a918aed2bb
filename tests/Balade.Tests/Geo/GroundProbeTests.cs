/*
 * Checks how the ground height under a point is found: the probe looks down from a start height
 * and returns the top of the nearest collider that qualifies, or a fallback value. Box builds the
 * colliders with known tops.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Tests.Geo;

public class GroundProbeTests
{
    private readonly GeoWorld _world = new();

    [Fact]
    public void The_nearest_hit_below_gives_the_height()
    {
        Box("Terrain", top: 101.4f);
        Box("Rock", top: 120f, x: 50);
        Assert.Equal(101.4f, GroundProbe.HeightAt(_world.Engine, 0, 0, 1000, null, -1), 3);
        Assert.Equal(120f, GroundProbe.HeightAt(_world.Engine, new Vector3(50, 1000, 0), null, -1), 3);
    }

    [Fact]
    public void The_probers_own_object_and_PowerUI_overlays_are_skipped()
    {
        Box("Terrain", top: 10f);
        Box("PanelPowerUI_Overlay", top: 40f);
        var marker = Box("Marker", top: 30f);
        Box("Powerui lower case is not an overlay", top: 20f, x: 100);
        Box("Terrain", top: 10f, x: 100);

        Assert.Equal(10f, GroundProbe.HeightAt(_world.Engine, 0, 0, 1000, marker, -1), 3);
        // Without a prober to skip, the marker at 30 counts, while the overlay at 40 is still
        // passed over.
        Assert.Equal(30f, GroundProbe.HeightAt(_world.Engine, 0, 0, 1000, null, -1), 3);
        Assert.Equal(20f, GroundProbe.HeightAt(_world.Engine, 100, 0, 1000, null, -1), 3);
    }

    [Theory]
    [InlineData(500f, 0f, 1000f)]
    [InlineData(0f, 0f, 5f)]
    public void With_nothing_that_qualifies_below_the_fallback_is_used(float x, float z, float startHeight)
    {
        // At x = 500 there is only an overlay. In the second case the probe starts at 5, below the
        // terrain's top at 10, so it finds nothing underneath.
        Box("Terrain", top: 10f);
        Box("PowerUI", top: 10f, x: 500);
        Assert.Equal(101.4f, GroundProbe.HeightAt(_world.Engine, x, z, startHeight, null, 101.4f));
    }

    /// <summary>A 20-unit-wide box whose top face is at <paramref name="top"/>.</summary>
    private SceneObject Box(string name, float top, float x = 0)
    {
        var o = new SceneObject(_world.Engine, name);
        // The box is 1 unit high, so its centre lies half a unit below the wanted top.
        o.Transform.Position = new Vector3(x, top - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        return o;
    }
}
