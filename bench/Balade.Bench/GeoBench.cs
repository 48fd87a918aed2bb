using System.Numerics;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using BenchmarkDotNet.Attributes;

namespace Balade.Bench;

/// <summary>
/// The per-frame location work of a map with 100 GPS proximity discs: the GPS manager's update and the
/// 100 sensors' checks (plain, and with exit margin, dwell and accuracy gate), alone and behind a location service fed by a walking simulated visitor. The
/// baseline is the bare distance test of the same 100 discs. Every case should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GeoBench
{
    private const int SensorCount = 100;
    private readonly Vector2[] _centres = new Vector2[SensorCount];
    private readonly GPSProximityEventSensor[] _sensors = new GPSProximityEventSensor[SensorCount];
    private readonly GPSProximityEventSensor[] _tuned = new GPSProximityEventSensor[SensorCount];
    private Engine _engine = null!;
    private GPSManager _gps = null!;
    private Action<double> _poll = null!;
    private InputState _input = null!;
    private int _frame;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new ManualClock());
        var input = new InputState();
        input.SetKey(Key.Up, true);
        _input = input;
        _engine.Services.Set(input);
        var (lat, lon) = LocationDefaults.ParkCentre;
        var service = new LocationService(new SimulatedWalkerSource(lat, lon, () => input), _engine.Log);
        _engine.Services.Set<ILocationService>(service);
        service.Start(1, 0);
        service.Update(0);
        _poll = service.Update;

        _gps = new SceneObject(_engine, "GPS").AddComponent<GPSManager>();
        _gps.UpdatePosition();
        var origin = _gps.mCurrentPosLambert;
        for (var i = 0; i < SensorCount; i++)
        {
            // A ring of discs every 50 m around the start, the first few close enough to be entered.
            var angle = i * 0.37f;
            var radius = 5f + (i * 50f);
            _centres[i] = origin + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
            var sensor = new SceneObject(_engine, "POI" + i).AddComponent<GPSProximityEventSensor>();
            sensor.mLambertCoord = _centres[i];
            sensor.mDistance = 20f;
            _sensors[i] = sensor;

            // The same discs with the field settings on: the dwell and the gate add a clock read and two tests.
            var tuned = new SceneObject(_engine, "Tuned" + i).AddComponent<GPSProximityEventSensor>();
            tuned.mLambertCoord = _centres[i];
            tuned.mDistance = 20f;
            tuned.ExitMargin = 10f;
            tuned.Dwell = 4f;
            tuned.MaxAccuracy = 20f;
            _tuned[i] = tuned;
        }

        // Settle the discs already entered, so the measured frames are steady ones.
        SensorsUpdate();
        TunedSensorsUpdate();
    }

    [Benchmark(Baseline = true)]
    public int DistanceTests()
    {
        var inside = 0;
        var position = _gps.mCurrentPosLambert;
        for (var i = 0; i < SensorCount; i++)
        {
            if (Vector2.Distance(position, _centres[i]) < 20f)
            {
                inside++;
            }
        }

        return inside;
    }

    [Benchmark]
    public int SensorsUpdate()
    {
        _gps.UpdatePosition();
        var inside = 0;
        for (var i = 0; i < SensorCount; i++)
        {
            _sensors[i].Sense();
            inside += _sensors[i].mInsideZone ? 1 : 0;
        }

        return inside;
    }

    [Benchmark]
    public int TunedSensorsUpdate()
    {
        _gps.UpdatePosition();
        var inside = 0;
        for (var i = 0; i < SensorCount; i++)
        {
            _tuned[i].Sense();
            inside += _tuned[i].mInsideZone ? 1 : 0;
        }

        return inside;
    }

    [Benchmark]
    public int WalkerFrame()
    {
        // One 60 Hz frame of a visitor pacing two seconds north, two seconds south, so the run stays put.
        _now += 1.0 / 60;
        if (++_frame % 120 == 0)
        {
            var north = _input.GetKey(Key.Up);
            _input.SetKey(Key.Up, !north);
            _input.SetKey(Key.Down, north);
        }

        _poll(_now);
        return SensorsUpdate();
    }
}
