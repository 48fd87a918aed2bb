/*
 * Checks the list of draws that the world system prepares on each tick: one pass for each enabled
 * camera, and in it the meshes that camera should draw. Each test sets up cameras and renderers in
 * a WorldFixture, ticks the world once, then reads the RenderList of WorldSystem. The tick has to
 * come after the setup, because the assertions look at what it collected. Names serve as the
 * expected values, so order and selection are compared in one step.
 */
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class RenderListTests
{
    [Fact]
    public void Passes_follow_camera_depth_with_their_clear_settings_and_matrices()
    {
        var world = new WorldFixture();
        var main = world.AddCamera("main", new Vector3(0, 10, -10), Vector3.Zero);
        main.Depth = 0;
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = Color.Red;
        var overlay = world.AddCamera("overlay", Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        overlay.Depth = 5;
        overlay.ClearFlags = CameraClearFlags.Depth;
        var path = world.AddCamera("path", Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        // The lowest possible depth sorts this camera first although it was added third. Its empty
        // culling mask leaves it nothing to draw, yet it still gets a pass.
        path.Depth = float.MinValue;
        path.CullingMask = 0;
        var off = world.AddCamera("off", Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        off.Enabled = false;

        world.Tick();
        var list = WorldSystem.Of(world.Engine).RenderList;

        Assert.Equal(["path", "main", "overlay"], list.Passes.Select(p => p.Camera.Name));
        // Index 1 is the main camera, after "path". Its settings and matrices must arrive in the
        // pass unchanged.
        var pass = list.Passes[1];
        Assert.Equal(CameraClearFlags.SolidColor, pass.ClearFlags);
        Assert.Equal(Color.Red, pass.BackgroundColor);
        Assert.Equal(new Rect(0, 0, 800, 600), pass.PixelRect);
        Assert.Equal(main.ViewMatrix, pass.View);
        Assert.Equal(main.ProjectionMatrix, pass.Projection);
        WorldFixture.Near(main.Transform.Forward, pass.Forward);
        Assert.Equal(world.Engine.Time.FrameCount, list.FrameCount);
    }

    [Fact]
    public void Each_pass_holds_the_visible_renderers_its_culling_mask_allows()
    {
        var world = new WorldFixture();
        var all = world.AddCamera("all", Vector3.Zero, Vector3.UnitZ);
        var onlyUi = world.AddCamera("ui", Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        onlyUi.Depth = 1;
        // Only bit 5 is set, so this camera sees layer 5 and nothing on layer 0.
        onlyUi.CullingMask = 1 << 5;
        var texture = Texture2D.Solid(2, 2, Color.Green);
        var ground = AddRenderer(world, "ground", new Vector3(0, -2, 10), layer: 0, texture: texture);
        AddRenderer(world, "label", new Vector3(0, 0, 10), layer: 5);
        AddRenderer(world, "behind", new Vector3(0, 0, -10), layer: 0);
        AddRenderer(world, "hidden", new Vector3(0, 0, 10), layer: 0).Enabled = false;
        AddRenderer(world, "empty", new Vector3(0, 0, 10), layer: 0).Mesh = null;

        world.Tick();
        var list = WorldSystem.Of(world.Engine).RenderList;

        // The three missing renderers each drop out for another reason: "behind" is outside the
        // view, "hidden" is disabled and "empty" has no mesh. The label is on a layer both cameras
        // allow, so it appears in both passes.
        Assert.Equal(["ground", "label"], list.Passes[0].Meshes.Select(m => m.Renderer.Name));
        Assert.Equal(["label"], list.Passes[1].Meshes.Select(m => m.Renderer.Name));
        var item = list.Passes[0].Meshes[0];
        Assert.Same(texture, item.Texture);
        Assert.Equal(ground.Transform.LocalToWorld, item.World);
        Assert.Same(ground.Mesh, item.Mesh);
        Assert.Equal(CullMode.Back, item.Cull);
        Assert.NotNull(all);
    }

    [Fact]
    public void Transparent_draws_come_after_opaque_ones_by_sorting_order_then_far_to_near()
    {
        var world = new WorldFixture();
        world.AddCamera("cam", Vector3.Zero, Vector3.UnitZ);
        var near = AddRenderer(world, "near", new Vector3(0, 0, 5), layer: 0);
        var far = AddRenderer(world, "far", new Vector3(0, 0, 50), layer: 0);
        var onTop = AddRenderer(world, "onTop", new Vector3(0, 0, 80), layer: 0);
        AddRenderer(world, "solid", new Vector3(0, 0, 20), layer: 0);
        near.Transparent = far.Transparent = onTop.Transparent = true;
        // At 80 units this is the farthest of the transparent quads and by distance alone would be
        // drawn first. The higher sorting order moves it to the end, which shows that the order
        // counts before the distance.
        onTop.SortingOrder = 150;
        onTop.Cull = CullMode.Off;

        world.Tick();
        var meshes = WorldSystem.Of(world.Engine).RenderList.Passes[0].Meshes;

        Assert.Equal(["solid", "far", "near", "onTop"], meshes.Select(m => m.Renderer.Name));
        // Index 3 is "onTop", whose culling is off, so its draw must be marked as double sided.
        Assert.True(meshes[3].DoubleSided);
    }

    /// <summary>
    /// Puts a quad on a new object. The quad's normals point along -Z, towards the cameras in these
    /// tests, which stand at the origin and look along +Z. The object's name is what the assertions
    /// read back through the renderer.
    /// </summary>
    private static MeshRenderer AddRenderer(WorldFixture world, string name, Vector3 position, int layer, Texture2D? texture = null)
    {
        var o = new SceneObject(world.Engine, name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Quad();
        r.Texture = texture;
        return r;
    }
}
