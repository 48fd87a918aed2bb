using System.Numerics;
using Balade.Geo;
using Balade.Input;
using Balade.MapScene;
using Balade.Platform;
using Balade.Platform.Hosting;
using Balade.Platform.Scene;
using BenchmarkDotNet.Attributes;

namespace Balade.Bench;

/// <summary>
/// One frame of the map camera on the park's terrain (the GPS fix followed, the pointer turning the view, the
/// target stood on the ground, the camera placed), and one frame of the route line's sizing, against the
/// baseline of the camera's own dearest step alone: one ground probe through the terrain. None should allocate.
/// </summary>
[MemoryDiagnoser]
public class MapCameraBench
{
    private Engine _engine = null!;
    private CameraOrbitalNavigation _nav = null!;
    private VexInputManager _pointer = null!;
    private CreatePathLine _path = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new ManualClock());
        var host = new HeadlessHost(_engine, new HeadlessHostOptions { FixedStep = 1.0 / 60.0 });
        MapSceneLauncher.Prepare(_engine, "fixed");
        MapSceneLauncher.LoadScene(_engine);
        host.RunFrames(120);
        _nav = _engine.Scene.Find("MainCamera")!.GetComponent<CameraOrbitalNavigation>()!;
        _pointer = VexInputManager.GetInstance(_engine);
        _path = _engine.Scene.Find("map/Path")!.GetComponent<CreatePathLine>()!;
        _x = _nav.mTarget!.Transform.Position.X;

        // One finger resting on the screen: the drag below is read as the pointer model would give it.
        _engine.Services.Require<Platform.Input.InputState>().SetTouches([new Platform.Input.Touch(0, new Vector2(640, 360), Vector2.Zero, Platform.Input.TouchPhase.Moved)]);
    }

    [Benchmark(Baseline = true)]
    public float GroundProbe()
    {
        var height = 0f;
        Geo.GroundProbe.TryHeightAt(_engine, _x, 15f, 10000f, _nav.GameObject, _nav.mTarget, ref height);
        return height;
    }

    [Benchmark]
    public Vector3 CameraFrame()
    {
        // The pointer model's values as a slow drag leaves them, one finger down being read at call time.
        _pointer.mMoveDelta = new Vector2(0.002f, 0f);
        _pointer.mScrollWheel = 0.01f;
        _nav.Step();
        return _nav.Transform.Position;
    }

    [Benchmark]
    public float PathLineFrame()
    {
        _path.Resize();
        return _path.mLine!.Width;
    }
}
