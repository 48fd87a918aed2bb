/*
 * Runs the map scene in a headless engine and checks what the visitor's target, route and camera
 * look like after some simulated time. Each test calls Open with a location string, then steps the
 * returned host, because nothing has moved or been placed until frames run. Results are read from
 * scene objects found by name and from the log sink that Open attaches before the engine exists.
 */
using System.Numerics;
using Balade.Geo;
using Balade.MapScene;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Input;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Tests.Input;

namespace Balade.Tests.MapScene;

/// <summary>The map test scene headless: what a visitor sees without a window.</summary>
[Collection(PointerModelCollection.Name)]
public sealed class MapSceneTests
{
    [Fact]
    public void The_target_stands_at_the_fixed_position_on_the_terrain_with_the_route_drawn_and_no_error()
    {
        var (engine, host, sink) = Open("fixed:43.9870,3.1978");
        // At the fixed step of 1/60 s, 90 frames are 1.5 s of scene time, spent before anything is
        // read.
        host.RunFrames(90);

        var camera = engine.Scene.Find("MainCamera")!.GetComponent<CameraOrbitalNavigation>()!;
        var target = camera.mTarget!;
        Assert.Equal("map", target.Parent?.Name);
        Assert.True(target.ActiveInHierarchy);

        // The Roc de l'Aigle: 156 m north of the park centre, on the causse about 920 m up.
        var expected = VexTerrainParams.mInstance!.LambertToWorld(VexCartoTools.getL93FromLatLon(43.9870f, 3.1978f));
        Assert.Equal(expected.X, target.Transform.Position.X, 1);
        Assert.Equal(expected.Z, target.Transform.Position.Z, 1);
        // The height range brackets 92, a tenth of the altitude in metres given above.
        Assert.InRange(target.Transform.Position.Y, 89f, 95f);

        var path = engine.Scene.Find("map/Path")!.GetComponent<CreatePathLine>()!;
        Assert.Equal(78, path.mLine!.Points.Count);
        Assert.All(path.mLine.Points, p => Assert.InRange(p.Y, 89f, 96f));
        Assert.Equal(CreatePathLine.Leg, path.mLine.GetSegmentColor(1));
        Assert.Empty(sink.Errors);
        Assert.Empty(sink.Warnings);
    }

    [Fact]
    public void With_the_simulated_walker_the_arrows_walk_the_visitor_and_the_target_follows_while_the_view_keeps_still()
    {
        var (engine, host, _) = Open("sim");
        host.RunFrames(90);
        var camera = engine.Scene.Find("MainCamera")!.GetComponent<CameraOrbitalNavigation>()!;
        var heading = camera.mTargetAngleY;
        var before = camera.mTarget!.Transform.Position;

        var input = engine.Services.Require<InputState>();
        // The key is set again before each frame, so it counts as held for 300 frames, which is 5
        // s at the fixed step.
        for (var i = 0; i < 300; i++)
        {
            input.SetKey(Key.Up, true);
            host.RunFrame();
        }

        // The comparison has no tolerance: walking must leave the camera's target heading exactly
        // as it was.
        Assert.Equal(heading, camera.mTargetAngleY);
        Assert.True(camera.mTarget.Transform.Position.Z > before.Z + 0.5f, $"{before} then {camera.mTarget.Transform.Position}");
        Assert.Contains("flèches : marcher", engine.Scene.Find("Canvas/Help/Label")!.GetComponent<Platform.UI.Text>()!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Prepare has to come before LoadScene, as it sets up the location service for the requested
    /// mode. The sink is added to the logger before the engine is built, so messages from start-up
    /// onwards are captured too.
    /// </summary>
    private static (Engine Engine, HeadlessHost Host, CapturingLogSink Sink) Open(string location)
    {
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        var engine = new Engine(new ManualClock(), log);
        var host = new HeadlessHost(engine, new HeadlessHostOptions { FixedStep = 1.0 / 60.0 });
        var (_, service) = MapSceneLauncher.Prepare(engine, location, Path.Combine(AppContext.BaseDirectory, "builtin"));
        Assert.IsType<LocationService>(service);
        MapSceneLauncher.LoadScene(engine);
        return (engine, host, sink);
    }
}
