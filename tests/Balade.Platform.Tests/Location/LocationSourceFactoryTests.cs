/*
 * Tests how LocationSourceFactory.Create turns a text choice into a source. The word before the
 * first colon picks the kind, and the rest gives a position, a file with a speed, or a host with a
 * port. Good forms are checked by the concrete type and its properties, without starting the
 * source. Bad forms do not throw: they give an UnavailableLocationSource that carries the reason,
 * which is also logged as an error.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;

namespace Balade.Platform.Tests.Location;

public class LocationSourceFactoryTests
{
    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();

    public LocationSourceFactoryTests() => _log.AddSink(_lines);

    /// <summary>
    /// Without coordinates the point falls back to the default position. The last case shows that
    /// surrounding spaces and letter case do not matter.
    /// </summary>
    [Theory]
    [InlineData(null, 43.9856, 3.1978)]
    [InlineData("", 43.9856, 3.1978)]
    [InlineData("fixed", 43.9856, 3.1978)]
    [InlineData("fixed:44.25,-1.5", 44.25, -1.5)]
    [InlineData(" FIXED:44,3 ", 44, 3)]
    public void Fixed_points(string? choice, double lat, double lon)
    {
        var source = Assert.IsType<FixedLocationSource>(LocationSourceFactory.Create(choice, _log));
        Assert.Equal((lat, lon), (source.Latitude, source.Longitude));
        Assert.Empty(_lines.Errors);
    }

    [Theory]
    [InlineData("sim", 43.9856, 3.1978)]
    [InlineData("sim:45.5,6.25", 45.5, 6.25)]
    public void Simulated_walker_starts(string choice, double lat, double lon)
    {
        var source = Assert.IsType<SimulatedWalkerSource>(LocationSourceFactory.Create(choice, _log));
        Assert.Equal((lat, lon), (source.Latitude, source.Longitude));
    }

    [Theory]
    [InlineData("gpx:track.gpx", 1.0, "trace GPX track.gpx")]
    [InlineData("gpx:runs/a@b.gpx@10x", 10.0, "trace GPX a@b.gpx ×10")]
    [InlineData("gpx:track.gpx@2.5x", 2.5, "trace GPX track.gpx ×2.5")]
    public void Gpx_replays(string choice, double speed, string description)
    {
        var source = Assert.IsType<GpxReplaySource>(LocationSourceFactory.Create(choice, _log));
        Assert.Equal(speed, source.Speed);
        Assert.Equal(description, source.Description);
    }

    [Theory]
    [InlineData("gpsd", "127.0.0.1", 2947)]
    [InlineData("gpsd:127.0.0.1:3000", "127.0.0.1", 3000)]
    [InlineData("gpsd:localhost", "localhost", 2947)]
    [InlineData("gpsd::4000", "127.0.0.1", 4000)]
    public void Gpsd_endpoints(string choice, string host, int port)
    {
        var source = Assert.IsType<GpsdLocationSource>(LocationSourceFactory.Create(choice, _log));
        Assert.Equal((host, port), (source.Host, source.Port));
    }

    /// <summary>
    /// Covers a wrong count or separator, values out of range, and missing or unknown parts. Port
    /// 70000 is a valid number but exceeds 65535, the highest TCP port.
    /// </summary>
    [Theory]
    [InlineData("fixed:44", "a position is written LAT,LON")]
    [InlineData("fixed:44,3,2", "a position is written LAT,LON")]
    [InlineData("fixed:44;3", "a position is written LAT,LON")]
    [InlineData("fixed:95,3", "latitude 95 is out of range")]
    [InlineData("sim:44,200", "longitude 200 is out of range")]
    [InlineData("gpx:", "gpx needs a file")]
    [InlineData("gpx:t.gpx@0x", "the replay speed must be above 0")]
    [InlineData("gpsd:127.0.0.1:70000", "the gpsd port must be")]
    [InlineData("gpsd:127.0.0.1:port", "the gpsd port must be")]
    [InlineData("satellite", "unknown location source")]
    public void Bad_forms_are_logged_and_give_a_source_that_stays_failed(string choice, string reason)
    {
        var source = LocationSourceFactory.Create(choice, _log);

        var unavailable = Assert.IsType<UnavailableLocationSource>(source);
        Assert.StartsWith(reason, unavailable.Reason, StringComparison.Ordinal);
        Assert.Contains(_lines.Errors, l => l.StartsWith($"LocationSourceFactory.Create: '{choice}': {reason}", StringComparison.Ordinal));

        // Runs the result through a real service, to show that a bad setting ends as a Failed
        // status and not as an exception at start.
        var service = new LocationService(source, _log);
        service.Start(1, 1);
        service.Update(0);
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
    }
}
