/*
 * Builds terrains from small generated height maps on a headless engine and checks the mesh, the
 * collider and the log. The first test sets the component up after adding it, lets a frame build
 * it, then probes the ground with a downward ray and rebuilds. The second calls Rebuild directly
 * with no picture.
 */
using System.Numerics;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class TerrainTests
{
    [Fact]
    public void Terrain_set_up_after_it_was_added_is_built_at_its_first_frame_and_can_be_probed()
    {
        var world = new WorldFixture();
        var o = new SceneObject(world.Engine, "Terrain");
        o.Transform.Position = new Vector3(0, -2, 0);
        var terrain = o.AddComponent<Terrain>();
        // Columns hold 0, 60, 120, 180 and 240, and 40 units over 4 gaps puts them 10 apart. With
        // the terrain centred on its object, x = 10 is column 3, whose height is 180 / 255 * (255
        // / 24) = 7.5, so the probe expects -2 + 7.5 = 5.5.
        terrain.HeightMap = RaycastTests.Picture(5, 5, (col, row) => col * 60);
        terrain.Width = 40f;
        terrain.Length = 40f;
        terrain.HeightScale = 255f / 24f;
        // Adding the component builds nothing yet, which leaves time to set its properties before
        // the first tick.
        Assert.Null(o.GetComponent<TerrainCollider>());

        world.Tick();

        var renderer = Assert.IsType<MeshRenderer>(o.GetComponent<MeshRenderer>());
        Assert.Equal(25, renderer.Mesh!.VertexCount);
        Assert.Same(terrain.Data, o.GetComponent<TerrainCollider>()!.Data);

        // The ground probe of the map: straight down from high above, first hit's height.
        var hit = Physics.RaycastAll(world.Engine, new Ray(new Vector3(10, 1000, 3), -Vector3.UnitY))[0];
        WorldFixture.Near(-2f + (180f / 24f), hit.Point.Y, 1e-3f);

        // Rebuilding with another picture replaces the mesh and keeps the components.
        terrain.HeightMap = RaycastTests.Picture(3, 3, (_, _) => 0);
        terrain.Rebuild();
        Assert.Equal(9, o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        Assert.Single(o.GetComponents<TerrainCollider>());
        WorldFixture.Near(-2f, Physics.RaycastAll(world.Engine, new Ray(new Vector3(10, 1000, 3), -Vector3.UnitY))[0].Point.Y, 1e-3f);
    }

    [Fact]
    public void Terrain_without_a_height_map_logs_and_builds_nothing()
    {
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        var engine = new Engine(new ManualClock(), log);
        var o = new SceneObject(engine, "Terrain");
        o.AddComponent<Terrain>().Rebuild();
        Assert.Null(o.GetComponent<MeshRenderer>());
        Assert.Contains(sink.Warnings, w => w.StartsWith("Terrain.Rebuild:", StringComparison.Ordinal));
    }
}
