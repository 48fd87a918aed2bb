/*
 * Checks the strips that VectorLine puts into the render list, for canvas lines measured in pixels
 * and for world lines measured on a camera's screen. The tests create a line through AddLine, set
 * its properties, tick the world and then read positions, colours, texture coordinates and
 * triangle indices from the list. The vertex indices they use rest on one layout: four vertices
 * per segment, in pairs that lie on opposite edges, first at its start and then at its end.
 */
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class VectorLineTests
{
    [Fact]
    public void Canvas_line_is_a_strip_of_its_width_in_pixels_with_colours_per_segment()
    {
        var world = new WorldFixture();
        var line = AddLine(world, LineSpace.Canvas, new Vector3(100, 100, 0), new Vector3(300, 100, 0), new Vector3(300, 400, 0), new Vector3(100, 400, 0));
        line.Width = 10f;
        line.SetColor(Color.White);
        // Both ends of a range are inclusive and a later call overrides an earlier one, so segment
        // 0 ends up gray and segments 1 and 2 green.
        line.SetColor(Color.Gray, 0, 0);
        line.SetColor(Color.Green, 1, 2);
        line.SortingOrder = 7;

        world.Tick();
        var item = Assert.Single(WorldSystem.Of(world.Engine).RenderList.CanvasLines);

        Assert.Equal(7, item.SortingOrder);
        // Four points make three segments of two triangles, or 18 indices; the default join adds
        // none.
        Assert.Equal(3 * 6, item.Triangles.Length);

        // The first segment runs along y = 100: its corners are 5 pixels above and below.
        var first = item.Positions.Take(4).ToArray();
        Assert.All(first, p => WorldFixture.Near(5f, MathF.Abs(p.Y - 100f), 1e-4f));
        Assert.Equal([Color.Gray, Color.Green, Color.Green], Enumerable.Range(0, 3).Select(s => item.Colors[s * 4]));
        Assert.All(item.Triangles, i => Assert.InRange(i, 0, item.Positions.Length - 1));
    }

    /// <summary>
    /// At scale 0 the texture is stretched once over a segment, so u ends at 1. At scale 2 it ends
    /// at 200 / 20 = 10 and 150 / 20 = 7.5, or at 10 + 7.5 = 17.5 when the second segment carries
    /// on from the first.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f, 1f)]
    [InlineData(2f, false, 10f, 7.5f)]
    [InlineData(2f, true, 10f, 17.5f)]
    public void Texture_u_follows_the_scale_and_runs_on_when_continuous(float scale, bool continuous, float firstEnd, float secondEnd)
    {
        var world = new WorldFixture();

        // Segments of 200 and 150 pixels; with width 10 and scale 2 one repeat is 20 pixels.
        var line = AddLine(world, LineSpace.Canvas, new Vector3(0, 0, 0), new Vector3(200, 0, 0), new Vector3(200, 150, 0));
        line.Width = 10f;
        line.TextureScale = scale;
        line.ContinuousTexture = continuous;
        line.Texture = Texture2D.Solid(4, 4, Color.White);

        world.Tick();
        var item = Assert.Single(WorldSystem.Of(world.Engine).RenderList.CanvasLines);
        // Vertex 2 is at the end of the first segment and vertex 6 at the end of the second; u
        // grows along the line while v goes from 0 to 1 across it.
        WorldFixture.Near(firstEnd, item.Uv[2].X);
        WorldFixture.Near(secondEnd, item.Uv[6].X);
        Assert.Equal(0f, item.Uv[0].Y);
        Assert.Equal(1f, item.Uv[1].Y);
        Assert.Same(line.Texture, item.Texture);
    }

    /// <summary>
    /// Two segments need 12 indices. Fill adds one triangle for the wedge, making 15, while Weld
    /// only moves existing corners and stays at 12.
    /// </summary>
    [Theory]
    [InlineData(LineJoin.None, 12)]
    [InlineData(LineJoin.Fill, 15)]
    [InlineData(LineJoin.Weld, 12)]
    public void Joins_fill_the_outer_wedge_or_mitre_the_corner(LineJoin joins, int triangleIndices)
    {
        var world = new WorldFixture();
        var line = AddLine(world, LineSpace.Canvas, new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0));
        line.Width = 20f;
        line.Joins = joins;

        world.Tick();
        var item = Assert.Single(WorldSystem.Of(world.Engine).RenderList.CanvasLines);
        Assert.Equal(triangleIndices, item.Triangles.Length);

        // The first segment's outer corner at the bend (right side of a left turn).
        var outer = item.Positions[3];
        // Half the width is 10, so the outer edges run along y = -10 and x = 110. Weld moves the
        // corner to where they meet, (110, -10); the other joins leave it square to the first
        // segment at (100, -10).
        WorldFixture.Near(new Vector3(joins == LineJoin.Weld ? 110 : 100, -10, 0), new Vector3(outer, 0), 1e-3f);
        if (joins == LineJoin.Fill)
        {
            // The wedge from the bend point to the two outer corners.
            Assert.Contains(new Vector2(110, 0), item.Positions);
        }
    }

    [Fact]
    public void World_line_faces_its_camera_and_is_as_wide_on_its_screen_as_asked()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", new Vector3(0, 100, 0), Vector3.Zero);
        var line = AddLine(world, LineSpace.World, new Vector3(-30, 0, -10), new Vector3(10, 5, 0), new Vector3(30, 0, 40));
        line.Width = 12f;
        line.GameObject.Layer = 4;
        // The second camera leaves out layer 4, the line's layer, so its pass must hold no lines.
        // Its depth of 1 places that pass second, which the indices into Passes rely on.
        var other = world.AddCamera("other", new Vector3(0, 50, -100), Vector3.Zero, tag: "Untagged");
        other.Depth = 1;
        other.CullingMask = ~(1 << 4);

        world.Tick();
        var list = WorldSystem.Of(world.Engine).RenderList;
        var item = Assert.Single(list.Passes[0].Lines);
        Assert.Empty(list.Passes[1].Lines);

        // Three points give two segments and eight vertices; a step of 2 visits the left and right
        // vertex of one line end at a time.
        for (var v = 0; v < 8; v += 2)
        {
            var left = camera.WorldToScreenPoint(item.Positions[v]);
            var right = camera.WorldToScreenPoint(item.Positions[v + 1]);
            WorldFixture.Near(12f, Vector2.Distance(new Vector2(left.X, left.Y), new Vector2(right.X, right.Y)), 1e-2f);

            // Each edge vertex lies at the depth of its line point, so the strip faces the camera.
            WorldFixture.Near(left.Z, right.Z, 1e-3f);
        }

        // The two edge vertices are offset equally to either side, so their midpoint must give
        // back the line's first point.
        var centre = (item.Positions[0] + item.Positions[1]) / 2f;
        WorldFixture.Near(new Vector3(-30, 0, -10), centre, 1e-2f);
    }

    [Fact]
    public void World_line_is_cut_at_the_near_plane_and_uses_the_camera_it_is_given()
    {
        var world = new WorldFixture();
        var main = world.AddCamera("main", Vector3.Zero, Vector3.UnitZ);
        var kit = world.AddCamera("kit", new Vector3(0, 100, 20), new Vector3(0, 0, 20), tag: "Untagged");
        // An empty mask keeps this camera from drawing anything, yet it still has a pass and can
        // still measure the line.
        kit.CullingMask = 0;
        kit.Depth = float.MinValue;

        // From the main camera the first point is behind: the first segment is cut, the second kept.
        var line = AddLine(world, LineSpace.World, new Vector3(5, -2, -20), new Vector3(5, -2, 20), new Vector3(10, 0, 40));
        line.Width = 4f;
        world.Tick();
        var cut = Assert.Single(WorldSystem.Of(world.Engine).RenderList.Passes.Single(p => p.Camera == main).Lines);
        // The factor 0.999 leaves room for float rounding at vertices that lie right on the near
        // plane.
        Assert.All(cut.Positions, p => Assert.True(main.WorldToScreenPoint(p).Z >= main.NearClipPlane * 0.999f));
        // Twelve indices mean both segments are there: the first was shortened, not dropped, which
        // would have left 6.
        Assert.Equal(12, cut.Triangles.Length);

        // Measured on the kit camera's screen instead, it keeps its width there and is drawn by the main camera only.
        line.Camera = kit;
        // The list read before was made with the old camera setting, so another frame has to run
        // and the passes are fetched again.
        world.Tick();
        var passes = WorldSystem.Of(world.Engine).RenderList.Passes;
        Assert.Empty(passes.Single(p => p.Camera == kit).Lines);
        var measured = Assert.Single(passes.Single(p => p.Camera == main).Lines);
        var a = kit.WorldToScreenPoint(measured.Positions[0]);
        var b = kit.WorldToScreenPoint(measured.Positions[1]);
        WorldFixture.Near(4f, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), 1e-2f);
    }

    [Fact]
    public void Colour_ranges_are_clipped_to_the_segments()
    {
        var world = new WorldFixture();
        var line = AddLine(world, LineSpace.Canvas, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        // Three points give segments 0 and 1. The range -3 to 0 is cut to segment 0, and 1 to 99
        // to segment 1. The range 5 to 9 lies wholly outside and must change nothing; were it
        // clamped to the last segment, that one would turn blue instead of staying red.
        line.SetColor(Color.Green, -3, 0);
        line.SetColor(Color.Red, 1, 99);
        line.SetColor(Color.Blue, 5, 9);
        Assert.Equal(Color.Green, line.GetSegmentColor(0));
        Assert.Equal(Color.Red, line.GetSegmentColor(1));
        line.SetColor(Color.White);
        Assert.Equal(Color.White, line.GetSegmentColor(0));
    }

    /// <summary>
    /// Gives the line one segment fewer than the points passed. Callers set width, colours and
    /// joins afterwards and then tick, as the render list is filled during a frame.
    /// </summary>
    private static VectorLine AddLine(WorldFixture world, LineSpace space, params Vector3[] points)
    {
        var line = new SceneObject(world.Engine, "line").AddComponent<VectorLine>();
        line.SetPoints(points);
        line.Space = space;
        return line;
    }
}
