/*
 * Checks the sensor that fires when the visitor's Lambert position comes within a given distance
 * of a point. Most tests write the position straight into the GPS manager and run a frame; the
 * sensor then updates mInsideZone and, on entry, notifies its listener and its Entered event. The
 * last two tests let the manager compute the position itself, once without any fix and once with a
 * simulated walker.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Input;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Tests.Geo;

public class GPSProximityEventSensorTests
{
    private readonly GeoWorld _world = new();
    private readonly GPSManager _gps;

    public GPSProximityEventSensorTests()
    {
        _gps = new SceneObject(_world.Engine, "GPS").AddComponent<GPSManager>();

        // The position is written by hand, so the manager must not recompute it.
        _gps.Enabled = false;
    }

    [Fact]
    public void Fires_once_per_entry_strictly_inside_the_radius_and_re_arms_at_the_radius()
    {
        var target = new SceneObject(_world.Engine, "POI");
        var listener = target.AddComponent<CountingListener>();
        var sensor = target.AddComponent<GPSProximityEventSensor>();
        // Small coordinates: a float is too coarse near Lambert values to hold 9.99 m apart exactly.
        sensor.mLambertCoord = new Vector2(100f, 200f);
        var entries = 0;
        sensor.Entered += _ => entries++;

        (float East, int Expected)[] walk = [(10f, 0), (9.99f, 1), (9.99f, 1), (5f, 1), (10f, 1), (9.99f, 2), (30f, 2), (0f, 3)];
        // Walks with the default radius of 10. At exactly 10 nothing fires; 9.99 fires once and
        // staying inside adds nothing; 10 counts as outside again, so the next 9.99 makes two; 30
        // leaves, and 0 makes three.
        foreach (var (east, expected) in walk)
        {
            _gps.mCurrentPosLambert = new Vector2(100f + east, 200f);
            _world.Run(0.1);
            Assert.Equal(expected, listener.Count);
            Assert.Equal(expected, entries);
        }
    }

    [Fact]
    public void A_visitor_already_inside_fires_in_the_first_frame()
    {
        _gps.mCurrentPosLambert = new Vector2(1f, 1f);
        var sensor = new SceneObject(_world.Engine, "POI").AddComponent<GPSProximityEventSensor>();
        // The listener is added after the sensor but before the first frame, and must still be
        // found.
        var listener = sensor.GameObject.AddComponent<CountingListener>();
        _world.Run(0.1);

        Assert.Equal(1, listener.Count);
        Assert.True(sensor.mInsideZone);
    }

    [Fact]
    public void Without_a_listener_it_still_tracks_the_zone()
    {
        var sensor = new SceneObject(_world.Engine, "POI").AddComponent<GPSProximityEventSensor>();
        sensor.mDistance = 50;
        _gps.mCurrentPosLambert = new Vector2(0f, 49f);
        _world.Run(0.1);
        Assert.True(sensor.mInsideZone);
        // The edge itself is outside: 49 is within a radius of 50, but 50 is not.
        _gps.mCurrentPosLambert = new Vector2(0f, 50f);
        _world.Run(0.1);
        Assert.False(sensor.mInsideZone);
    }

    [Fact]
    public void Before_the_first_fix_no_disc_in_the_park_is_entered()
    {
        // Without a fix the manager projects 0°, 0°, which lies so far from the park that even a
        // radius of 100 km does not reach it.
        _gps.Enabled = true;
        var sensor = new SceneObject(_world.Engine, "POI").AddComponent<GPSProximityEventSensor>();
        sensor.mLambertCoord = VexCartoTools.getL93FromLatLon(43.9856f, 3.1978f);
        sensor.mDistance = 100000;
        _world.Run(1);
        Assert.False(sensor.mInsideZone);
    }

    [Fact]
    public void A_simulated_walker_walking_north_enters_a_disc_ahead_once()
    {
        var input = new InputState();
        // The simulated walker is steered by the keys, so the input state is registered before its
        // service is created.
        _world.Engine.Services.Set(input);
        LocationSourceFactory.CreateService(_world.Engine, "sim");
        _gps.Enabled = true;
        // With no minimum distance between updates, small steps are reported too.
        _gps.GPSUpdateDistance = 0;
        _gps.startGPS();

        // A disc of 10 m whose centre is 30 m north of the start: the walker enters it after 20 m.
        var (lat, lon) = GeoMath.Offset(LocationDefaults.ParkCentre.Latitude, LocationDefaults.ParkCentre.Longitude, 0, 30);
        var sensor = new SceneObject(_world.Engine, "POI").AddComponent<GPSProximityEventSensor>();
        sensor.mLambertCoord = VexCartoTools.getL93FromLatLon((float)lat, (float)lon);
        var listener = sensor.GameObject.AddComponent<CountingListener>();
        _world.Run(1);
        Assert.True(_gps.isRunning());

        input.SetKey(Key.Up, true);
        // The edge lies 20 m ahead. Not having entered after 13 seconds but having done so after
        // 16 puts the walking speed between 1.25 and about 1.54 m/s.
        _world.Run(13);
        Assert.Equal(0, listener.Count);
        _world.Run(3);
        Assert.Equal(1, listener.Count);
        // Twenty more seconds carry the walker over the 20 m of the disc and out on the far side,
        // without a second event.
        _world.Run(20);
        Assert.Equal(1, listener.Count);
        Assert.False(sensor.mInsideZone);
    }

    /// <summary>
    /// Counts the calls that the sensor makes to a listener on its own object.
    /// </summary>
    private sealed class CountingListener : Behaviour, IGPSProximityListener
    {
        public int Count { get; private set; }

        public void OnProximityEvent() => Count++;
    }
}
