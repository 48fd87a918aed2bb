/*
 * Checks when a renderer counts as visible and when the behaviours on its object are told so.
 * AddVisibleThing puts a box and a VisibilityProbe on one object, and the probe records the
 * callbacks in order. The tests move, disable or turn things, and tick after a change because
 * visibility is worked out during the frame. Comparing the whole event list also shows that
 * nothing was reported twice.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class VisibilityTests
{
    [Fact]
    public void Behaviours_hear_when_their_renderer_enters_and_leaves_the_view()
    {
        var world = new WorldFixture();
        world.AddCamera("cam", Vector3.Zero, Vector3.UnitZ).FarClipPlane = 100f;
        var (renderer, probe) = AddVisibleThing(world, new Vector3(0, 0, 50));

        world.Tick();
        Assert.Equal(["visible"], probe.Events);
        Assert.True(renderer.IsVisible);

        // Nothing moved, so this frame must add no event: the callbacks report changes, not the
        // current state.
        world.Tick();
        Assert.Equal(["visible"], probe.Events);

        // Behind the camera, then beyond the far plane, then back into view.
        renderer.Transform.Position = new Vector3(0, 0, -20);
        world.Tick();
        Assert.Equal(["visible", "invisible"], probe.Events);
        Assert.False(renderer.IsVisible);

        // At z = 150 the box is past the far plane at 100. It goes from one unseen place to
        // another, so the final list holds only one "invisible".
        renderer.Transform.Position = new Vector3(0, 0, 150);
        world.Tick();
        renderer.Transform.Position = new Vector3(3, 2, 30);
        world.Tick();
        Assert.Equal(["visible", "invisible", "visible"], probe.Events);
    }

    [Fact]
    public void Disabling_the_renderer_the_object_or_the_camera_makes_it_invisible()
    {
        var world = new WorldFixture();
        var camera = world.AddCamera("cam", Vector3.Zero, Vector3.UnitZ);
        var (renderer, probe) = AddVisibleThing(world, new Vector3(0, 0, 10));
        world.Tick();

        renderer.Enabled = false;
        world.Tick();
        renderer.Enabled = true;
        world.Tick();
        camera.Enabled = false;
        world.Tick();
        Assert.Equal(["visible", "invisible", "visible", "invisible"], probe.Events);

        // The camera back on, but not drawing the object's layer: still invisible.
        camera.Enabled = true;
        // Bit 3 is the layer AddVisibleThing assigns; the two must stay in step or the mask would
        // hide nothing.
        camera.CullingMask = ~(1 << 3);
        world.Tick();
        Assert.Equal(4, probe.Events.Count);
        camera.CullingMask = ~0;
        world.Tick();
        Assert.Equal("visible", probe.Events[^1]);

        // An inactive object's behaviours hear nothing; it is seen again once active.
        renderer.GameObject.SetActive(false);
        world.Tick();
        Assert.False(renderer.IsVisible);
        renderer.GameObject.SetActive(true);
        world.Tick();
        // The last two entries are both "visible" because the change to invisible happened while
        // the object was inactive and its probe was not called.
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "visible"], probe.Events);
    }

    [Fact]
    public void Any_camera_seeing_it_keeps_it_visible_and_without_cameras_nothing_is()
    {
        var world = new WorldFixture();
        var (renderer, probe) = AddVisibleThing(world, new Vector3(0, 0, 10));
        world.Tick();
        Assert.Empty(probe.Events);

        // The box at z = 10 lies ahead of the front camera, while the back one at z = 20 looks
        // away from it. Turning the front camera round leaves no viewer; turning the back one
        // towards the origin brings the box into view again.
        var front = world.AddCamera("front", Vector3.Zero, Vector3.UnitZ);
        var back = world.AddCamera("back", new Vector3(0, 0, 20), new Vector3(0, 0, 30), tag: "Untagged");
        world.Tick();
        front.Transform.LookAt(new Vector3(0, 0, -10));
        world.Tick();
        Assert.Equal(["visible", "invisible"], probe.Events);

        back.Transform.LookAt(Vector3.Zero);
        world.Tick();
        Assert.Equal(["visible", "invisible", "visible"], probe.Events);
        Assert.True(renderer.IsVisible);
    }

    private static (MeshRenderer Renderer, VisibilityProbe Probe) AddVisibleThing(WorldFixture world, Vector3 position)
    {
        var o = new SceneObject(world.Engine, "thing") { Layer = 3 };
        o.Transform.Position = position;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Box();
        return (renderer, o.AddComponent<VisibilityProbe>());
    }

    private sealed class VisibilityProbe : Behaviour
    {
        public List<string> Events { get; } = [];

        protected internal override void OnBecameVisible() => Events.Add("visible");

        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }
}
