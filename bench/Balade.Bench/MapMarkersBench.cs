using System.Numerics;
using Balade.Map;
using Balade.MapScene;
using Balade.Platform;
using Balade.Platform.Hosting;
using Balade.Platform.Scene;
using BenchmarkDotNet.Attributes;

namespace Balade.Bench;

/// <summary>
/// The per-frame update of 500 POI markers on the park's terrain (each stood on the ground by its probe, turned to
/// the camera, sized, ordered, its approach checked) and the decluttering of their 500 open labels, against the
/// baseline of the same 500 ground probes alone. None should allocate.
/// </summary>
[MemoryDiagnoser]
public class MapMarkersBench
{
    private const int Count = 500;
    private Engine _engine = null!;
    private Manage3DMap _map = null!;
    private MapLabels _labels = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new ManualClock());
        var host = new HeadlessHost(_engine, new HeadlessHostOptions { FixedStep = 1.0 / 60.0 });
        MapSceneLauncher.Prepare(_engine, "fixed");
        MapSceneLauncher.LoadScene(_engine);
        _map = MapMarkers.Build(_engine, Count);
        host.RunFrames(10);
        MapMarkers.OpenAll(_map);
        host.RunFrames(2);
        _labels = _map.GetComponent<MapLabels>()!;
    }

    [Benchmark(Baseline = true)]
    public float GroundProbes()
    {
        var sum = 0f;
        var markers = _map.Markers;
        for (var i = 0; i < markers.Count; i++)
        {
            var p = markers[i].Transform.Position;
            var height = 0f;
            Geo.GroundProbe.TryHeightAt(_engine, p.X, p.Z, 1000f, markers[i].GameObject, markers[i].GameObject, ref height);
            sum += height;
        }

        return sum;
    }

    [Benchmark]
    public Vector3 MarkersFrame()
    {
        var markers = _map.Markers;
        for (var i = 0; i < markers.Count; i++)
        {
            markers[i].Step();
        }

        _labels.Step();
        return markers[0].Transform.LocalScale;
    }
}
