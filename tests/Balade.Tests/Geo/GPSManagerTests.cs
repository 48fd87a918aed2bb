/*
 * Checks how the GPS manager starts a location service, waits for it, and copies its fixes into a
 * latitude/longitude and a Lambert position. Most tests script the service's status by hand and
 * move a manual clock, so that waits of many seconds pass at once. Two separate things run in the
 * manager: the wait begun by startGPS, which writes log lines, and a per-frame update, which
 * follows any running service. The log lines are compared as exact text.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Tests.Geo;

public class GPSManagerTests
{
    private readonly GeoWorld _world = new();
    private readonly ScriptedLocationService _service = new();
    private readonly GPSManager _gps;

    public GPSManagerTests()
    {
        // The service is registered before the manager is created, and stays the one the manager
        // uses throughout the test.
        _world.Engine.Services.Set<ILocationService>(_service);
        _gps = new SceneObject(_world.Engine, "GPS").AddComponent<GPSManager>();
    }

    [Fact]
    public void Registers_itself_and_starts_nothing_by_itself()
    {
        Assert.Same(_gps, GPSManager.mInstance);
        Assert.Same(_gps, GPSManager.getInstance());
        // A frame must pass without Start being called on the service: only startGPS may do that.
        _world.Run(1);
        Assert.Equal(0, _service.StartCount);
    }

    [Fact]
    public void Start_while_running_only_writes_its_own_line()
    {
        // A service that is already running is not started a second time, and no wait begins.
        _service.Status = LocationServiceStatus.Running;
        _gps.startGPS();
        _world.Run(3);

        Assert.Equal(["GPSManager.startGPS"], _world.Lines.Infos);
        Assert.Equal(0, _service.StartCount);
    }

    [Fact]
    public void A_service_that_stays_initializing_times_out_after_the_twentieth_wait()
    {
        _gps.GPSAccuracy = 5;
        _gps.GPSUpdateDistance = 2;
        _gps.startGPS();
        Assert.Equal(["GPSManager.startGPS", "start GPS - begin", "start GPS - start location"], _world.Lines.Infos);
        Assert.Equal((5f, 2f), _service.StartedWith);

        // The waits last one second each, so one of the twenty is left after 19.5 seconds. The
        // step of 0.25 is exact in binary, so the clock gathers no rounding error near the limit.
        _world.Run(19.5, step: 0.25);
        Assert.Equal(0, _world.Count("Timed out"));
        Assert.Equal(1, _gps.RemainingWaits);

        _world.Run(5, step: 0.25);
        Assert.Equal(1, _world.Count("Timed out"));
        Assert.Equal(0, _gps.RemainingWaits);

        // Left starting: a fix that comes later is still followed.
        Assert.Equal(LocationServiceStatus.Initializing, _service.Status);
        _service.LastFix = new LocationFix(43.9856, 3.1978, 800, 4, 0);
        _service.Status = LocationServiceStatus.Running;
        _world.Run(0.2);
        Assert.Equal(new Vector2(43.9856f, 3.1978f), _gps.mCurrentPosLatLon);
        // Three lines from the start and one for the time-out. The late fix reaches the position
        // through the per-frame update alone and adds no "Location" line.
        Assert.Equal(4, _world.Lines.Infos.Count());
    }

    [Fact]
    public void A_failing_service_is_reported_without_a_time_out()
    {
        _gps.startGPS();
        // The failure comes in the middle of the waiting, which must end with its own message and
        // not run on to the time-out.
        _world.Run(2.5);
        _service.Status = LocationServiceStatus.Failed;
        _world.Run(5);

        Assert.Equal(1, _world.Count("Unable to determine device location"));
        Assert.Equal(0, _world.Count("Timed out"));
        Assert.DoesNotContain(_world.Lines.Infos, l => l.StartsWith("Location: ", StringComparison.Ordinal));
        Assert.Equal(Vector2.Zero, _gps.mCurrentPosLatLon);
    }

    [Fact]
    public void A_first_fix_is_logged_with_every_field()
    {
        _gps.startGPS();
        _world.Run(1.5);
        // Each field has a different value, so a swapped or missing one would change the logged
        // line.
        _service.LastFix = new LocationFix(43.98563, 3.197812, 812.5, 4.5f, 1766492522.25);
        _service.Status = LocationServiceStatus.Running;
        _world.Run(2);

        Assert.Equal(1, _world.Count("Location: 43.98563 3.197812 812.5 4.5 1766492522.25"));
        Assert.True(_gps.isRunning());
    }

    [Fact]
    public void Start_through_the_real_service_reports_the_fixed_position()
    {
        var world = new GeoWorld();
        var source = new FixedLocationSource(43.9856, 3.1978, new FixedTime(DateTimeOffset.FromUnixTimeSeconds(1766492522)));
        // Uses the real service over a fixed source and a fixed clock, so that the time stamp in
        // the log can be predicted.
        new LocationService(source, world.Log).Attach(world.Engine);
        var gps = new SceneObject(world.Engine, "GPS").AddComponent<GPSManager>();
        gps.startGPS();
        world.Run(1.5);

        Assert.Equal(1, world.Count("Location: 43.9856 3.1978 0 1 1766492522"));
        Assert.Equal(VexCartoTools.getL93FromLatLon(43.9856f, 3.1978f), gps.mCurrentPosLambert);
    }

    [Fact]
    public void Every_frame_follows_a_running_service_and_keeps_the_last_fix_otherwise()
    {
        _world.Run(0.2);
        // Before any fix the Lambert position is the projection of 0°, 0°, which is not the zero
        // vector.
        Assert.Equal(VexCartoTools.getL93FromLatLon(0, 0), _gps.mCurrentPosLambert);

        _service.Status = LocationServiceStatus.Running;
        _service.LastFix = new LocationFix(44.0, 3.0, 0, 1, 0);
        _world.Run(0.2);
        Assert.Equal(new Vector2(44f, 3f), _gps.mCurrentPosLatLon);
        Assert.Equal(VexCartoTools.getL93FromLatLon(44f, 3f), _gps.mCurrentPosLambert);

        _gps.stopGPS();
        Assert.Contains("GPSManager.stopGPS", _world.Lines.Infos);
        Assert.False(_gps.isRunning());
        // A fix that arrives after the stop must not be taken over: the position stays at 44, 3.
        _service.LastFix = new LocationFix(45.0, 4.0, 0, 1, 0);
        _world.Run(0.2);
        Assert.Equal(new Vector2(44f, 3f), _gps.mCurrentPosLatLon);
    }

    [Fact]
    public void Without_a_location_service_start_logs_an_error_and_the_position_stays_at_zero()
    {
        // A fresh world without a registered service; startGPS must log an error instead of
        // throwing.
        var world = new GeoWorld();
        var gps = new SceneObject(world.Engine, "GPS").AddComponent<GPSManager>();
        gps.startGPS();
        world.Run(1);

        Assert.Contains(world.Lines.Errors, l => l.StartsWith("GPSManager.startGPS: ", StringComparison.Ordinal));
        Assert.False(gps.isRunning());
        Assert.Equal(VexCartoTools.getL93FromLatLon(0, 0), gps.mCurrentPosLambert);
    }
}
