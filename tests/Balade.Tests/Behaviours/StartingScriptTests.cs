/*
 * Checks how StartingScript holds and releases the map camera over simulated time. Each test sets
 * up a MapWorld with a camera and a gate object, lets time run and calls startVisit, either after
 * the three-second hold or before it.
 */
using Balade.Behaviours;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Tests.Geo;
using Balade.Tests.Input;

namespace Balade.Tests.Behaviours;

[Collection(PointerModelCollection.Name)]
public sealed class StartingScriptTests
{
    private readonly MapWorld _world = new();

    [Fact]
    public void The_map_camera_is_held_three_seconds_after_start_and_released_with_its_canvas_by_start_visit()
    {
        var nav = _world.MapCamera<CameraOrbitalNavigation>();
        var root = new SceneObject(_world.Engine, "Root");
        // The canvas is inactive and sits under an inactive parent, so the script must find
        // objects that are switched off.
        var canvas = new SceneObject(_world.Engine, "MapCanvas", new SceneObject(_world.Engine, "Hidden", root, activeSelf: false), activeSelf: false);
        var gate = new SceneObject(_world.Engine, "Gate").AddComponent<StartingScript>();

        // Checks at 2.9 and 3.1 seconds enclose the moment of the hold.
        _world.RunFor(2.9);
        Assert.True(nav.Enabled);
        _world.RunFor(0.2);
        Assert.False(nav.Enabled);
        Assert.Same(nav, gate.mNav);

        gate.startVisit();
        Assert.True(nav.Enabled);
        Assert.Same(canvas, gate.mMapCanvas);
        Assert.True(canvas.ActiveSelf);
    }

    [Fact]
    public void Without_a_map_canvas_start_visit_still_releases_the_camera_and_an_early_start_keeps_it_free()
    {
        var nav = _world.MapCamera<CameraOrbitalNavigation>();
        var gate = new SceneObject(_world.Engine, "Gate").AddComponent<StartingScript>();
        // Past three seconds the camera is held, so startVisit has something to release.
        _world.RunFor(3.5);
        gate.startVisit();
        Assert.True(nav.Enabled);
        Assert.Null(gate.mMapCanvas);

        var other = new MapWorld();
        var free = other.MapCamera<CameraOrbitalNavigation>();
        var early = new SceneObject(other.Engine, "Gate").AddComponent<StartingScript>();
        other.RunFor(1);
        early.startVisit();
        // The clock reaches 4 seconds, past the usual hold, which must no longer happen after the
        // early start.
        other.RunFor(3);
        Assert.True(free.Enabled);
    }
}
