/*
 * Tests the state machine of LocationService against a QueuedSource. A test queues fixes or sets
 * Failed, calls Update with a time of its choosing, then reads Status, LastFix and the captured
 * log lines. Nothing changes between updates except through Start and Stop, so the order of
 * queueing and updating is what each test is about. The last test replaces the direct Update calls
 * with an engine tick.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Location;

public sealed class LocationServiceTests : IDisposable
{
    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();
    private readonly QueuedSource _source = new();
    private readonly LocationService _service;

    public LocationServiceTests()
    {
        _log.AddSink(_lines);
        _service = new LocationService(_source, _log);
    }

    public void Dispose() => _service.Dispose();

    /// <summary>
    /// Start alone only reaches Initializing, and an update with an empty queue stays there; it
    /// takes a fix to reach Running.
    /// </summary>
    [Fact]
    public void Goes_from_stopped_to_initializing_to_running_and_back_to_stopped()
    {
        Assert.Equal(LocationServiceStatus.Stopped, _service.Status);
        _service.Update(0);
        Assert.Equal(LocationServiceStatus.Stopped, _service.Status);

        _service.Start(5, 2);
        Assert.Equal(LocationServiceStatus.Initializing, _service.Status);
        Assert.Equal((5f, 2f), (_service.DesiredAccuracy, _service.UpdateDistance));
        _service.Update(1);
        Assert.Equal(LocationServiceStatus.Initializing, _service.Status);

        var fix = new LocationFix(43.9856, 3.1978, 810, 4, 1766492522);
        _source.Fixes.Enqueue(fix);
        _service.Update(2);
        Assert.Equal(LocationServiceStatus.Running, _service.Status);
        Assert.Equal(fix, _service.LastFix);

        _service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, _service.Status);
        Assert.Equal(1, _source.Stops);
        // Stopping keeps the last fix, so a reader can still show the latest known position.
        Assert.Equal(fix, _service.LastFix);

        // Starting again while already started does not restart the source.
        _service.Start(5, 2);
        _service.Start(5, 2);
        // One start came from the beginning of the test and one from the restart after Stop; the
        // repeated call adds none.
        Assert.Equal(2, _source.Starts);
    }

    /// <summary>
    /// The timestamps 1, 2 and 3 serve as markers that tell which fix was kept. With a threshold of
    /// 10 m, the fix 9.5 m to the east is dropped and the one at 10.5 m is accepted.
    /// </summary>
    [Fact]
    public void A_new_fix_replaces_the_last_one_only_beyond_the_update_distance()
    {
        _service.Start(1, 10);
        var (lat, lon) = LocationDefaults.ParkCentre;
        _source.Fixes.Enqueue(new LocationFix(lat, lon, 0, 1, 1));
        _service.Update(0);

        var near = GeoMath.Offset(lat, lon, 9.5, 0);
        _source.Fixes.Enqueue(new LocationFix(near.Latitude, near.Longitude, 0, 1, 2));
        _service.Update(1);
        Assert.Equal(1, _service.LastFix.Timestamp);

        // Measured from the first fix, not from the dropped one. The two later points are only 1 m
        // apart, so a service comparing with the latest received fix would refuse this one.
        var far = GeoMath.Offset(lat, lon, 10.5, 0);
        _source.Fixes.Enqueue(new LocationFix(far.Latitude, far.Longitude, 0, 1, 3));
        _service.Update(2);
        Assert.Equal(3, _service.LastFix.Timestamp);
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false: a test written as
    /// below -90 or above 90 would let it through.
    /// </summary>
    [Theory]
    [InlineData(91, 3, "latitude 91 is out of range")]
    [InlineData(-90.5, 3, "latitude -90.5 is out of range")]
    [InlineData(44, 181, "longitude 181 is out of range")]
    [InlineData(double.NaN, 3, "latitude NaN is out of range")]
    public void An_out_of_range_fix_is_logged_and_ignored(double lat, double lon, string reason)
    {
        _service.Start(1, 0);
        _source.Fixes.Enqueue(new LocationFix(lat, lon, 0, 1, 1));
        _service.Update(0);

        Assert.Equal(LocationServiceStatus.Initializing, _service.Status);
        Assert.Equal(default, _service.LastFix);
        // Compares the whole line, so the source's Description and the number format, with a point
        // as decimal separator, are part of what is checked.
        Assert.Contains("LocationService.Update: fix from file d'attente ignored: " + reason, _lines.Warnings);
    }

    /// <summary>
    /// A failure changes the status but leaves the last fix in place.
    /// </summary>
    [Fact]
    public void A_failing_source_fails_the_service_until_it_delivers_again()
    {
        _service.Start(1, 0);
        _source.Fixes.Enqueue(new LocationFix(44, 3, 0, 1, 1));
        _service.Update(0);
        _source.Failed = true;
        _service.Update(1);
        Assert.Equal(LocationServiceStatus.Failed, _service.Status);
        Assert.Equal(1, _service.LastFix.Timestamp);

        _source.Failed = false;
        // Clearing the flag with an empty queue leads back to Initializing and not to Running: the
        // fix from before the failure does not count as a new delivery.
        _service.Update(2);
        Assert.Equal(LocationServiceStatus.Initializing, _service.Status);
        _source.Fixes.Enqueue(new LocationFix(44, 3, 0, 1, 2));
        _service.Update(3);
        Assert.Equal(LocationServiceStatus.Running, _service.Status);
    }

    /// <summary>
    /// Coordinates keep a decimal point although the text is French, and the accuracy is rounded to
    /// whole metres, 4.4 giving ±4.
    /// </summary>
    [Fact]
    public void Describe_names_the_source_the_state_and_the_last_fix_in_french()
    {
        Assert.Equal("Position : file d'attente (arrêté), aucune position", _service.Describe());
        _service.Start(1, 0);
        _source.Fixes.Enqueue(new LocationFix(43.98561, 3.19779, 0, 4.4f, 1));
        _service.Update(0);
        Assert.Equal("Position : file d'attente (actif), 43.98561, 3.19779 ±4 m", _service.Describe());
    }

    [Fact]
    public void Attached_to_an_engine_it_is_polled_every_frame_and_offered_as_a_service()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        _service.Attach(engine);
        Assert.Same(_service, engine.Services.Get<ILocationService>());

        _service.Start(1, 0);
        _source.Fixes.Enqueue(new LocationFix(44, 3, 0, 1, 1));
        clock.Advance(0.02);
        // The test never calls Update itself, so Running can only come from the engine polling the
        // attached service.
        engine.Tick();
        Assert.Equal(LocationServiceStatus.Running, _service.Status);
    }
}
