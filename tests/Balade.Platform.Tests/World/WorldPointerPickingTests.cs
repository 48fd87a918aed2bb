/*
 * Sends clicks through the UI event system to a box collider in the world, using an 800 by 600
 * screen.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.Tests.UI;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class WorldPointerPickingTests
{
    [Fact]
    public void A_click_off_the_ui_reaches_the_collider_under_the_pointer_and_misses_beside_it()
    {
        var f = new UiFixture(800, 600);
        WorldSystem.Of(f.Engine);
        WorldPointerPicking.Install(f.Engine);
        var camera = new SceneObject(f.Engine, "MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var poi = new SceneObject(f.Engine, "Poi");
        poi.Transform.Position = new Vector3(0, 0, 10);
        poi.AddComponent<BoxCollider>();
        var recorder = poi.AddComponent<EventRecorder>();
        f.Frame();

        // This point is 300 pixels right of the centre, where the box is not. The miss comes
        // first, while the journal has no click yet that could hide a wrong hit.
        f.Click(new Vector2(700, 500));
        Assert.DoesNotContain("Poi:Click", recorder.Journal);

        f.Click(new Vector2(400, 300));
        Assert.Contains("Poi:Click", recorder.Journal);
        Assert.False(f.Events.IsPointerOverUI());
    }
}
