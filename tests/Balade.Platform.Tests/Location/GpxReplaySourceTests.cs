/*
 * Tests the replay of GPX tracks on three levels: the source called directly with hand-picked
 * times, through LocationService, and through a service polled by an Engine on a manual clock.
 * Write puts the XML for a case into a temporary folder, the source reads it when started, and the
 * test then checks fixes, status and captured log lines. The log sink is attached in the
 * constructor, before a source exists, so messages logged by Start are captured too.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Location;

public sealed class GpxReplaySourceTests : IDisposable
{
    /// <summary>
    /// The four points lie 0, 5, 10 and 30 seconds after the first, split over two segments, so a
    /// replay has to carry on across the segment boundary. Only the first two have an elevation.
    /// </summary>
    private const string Track = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
          <trk><name>Causse</name>
            <trkseg>
              <trkpt lat="43.98560" lon="3.19780"><ele>812</ele><time>2026-05-01T09:00:00Z</time></trkpt>
              <trkpt lat="43.98570" lon="3.19790"><ele>813</ele><time>2026-05-01T09:00:05Z</time></trkpt>
            </trkseg>
            <trkseg>
              <trkpt lat="43.98580" lon="3.19800"><time>2026-05-01T09:00:10Z</time></trkpt>
              <trkpt lat="43.98600" lon="3.19820"><time>2026-05-01T09:00:30Z</time></trkpt>
            </trkseg>
          </trk>
        </gpx>
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder, which
    /// Dispose removes with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-gpx-").FullName;
    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();

    public GpxReplaySourceTests() => _log.AddSink(_lines);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Due times are the track offsets divided by the speed. At 10x the points fall at 0, 0.5, 1
    /// and 3 seconds, so 0.49 still expects point 0 and 2.9 still expects point 2.
    /// </summary>
    [Theory]
    [InlineData(1.0, new[] { 0.0, 4.9, 5.0, 9.0, 10.0, 29.9, 30.0, 60.0 }, new[] { 0, 0, 1, 1, 2, 2, 3, 3 })]
    [InlineData(10.0, new[] { 0.0, 0.49, 0.5, 1.0, 2.9, 3.0 }, new[] { 0, 0, 1, 2, 2, 3 })]
    public void Points_come_at_the_pace_of_their_timestamps(double speed, double[] times, int[] expectedPoint)
    {
        double[] lats = [43.98560, 43.98570, 43.98580, 43.98600];
        var clock = new ManualClock();
        var engine = new Engine(clock, _log);
        // Moves the engine off its starting time first, so the replay has to count from the moment
        // of Start and not from zero.
        clock.Advance(100);
        engine.Tick();
        var service = new LocationService(new GpxReplaySource(Write(Track), speed, _log), _log);
        service.Attach(engine);
        service.Start(1, 0);
        var start = engine.Time.Time;

        for (var i = 0; i < times.Length; i++)
        {
            // Advances by whatever separates the engine's present time from the wanted one, since
            // times holds offsets from the start and not steps.
            clock.Advance(start + times[i] - engine.Time.Time);
            engine.Tick();
            Assert.Equal(LocationServiceStatus.Running, service.Status);
            Assert.Equal(lats[expectedPoint[i]], service.LastFix.Latitude, 1e-9);
        }

        // The timestamp comes from the file and is not scaled: 09:00:30 is expected at both
        // speeds.
        Assert.Equal(new DateTimeOffset(2026, 5, 1, 9, 0, 30, TimeSpan.Zero).ToUnixTimeSeconds(), service.LastFix.Timestamp);
        Assert.Contains(_lines.Infos, l => l.StartsWith("GpxReplaySource: end of the track", StringComparison.Ordinal));
        service.Dispose();
    }

    [Fact]
    public void A_track_point_carries_its_elevation()
    {
        var source = new GpxReplaySource(Write(Track), 1, _log);
        source.Start(0);
        Assert.True(source.TryGetFix(0, out var fix));
        Assert.Equal((43.9856, 3.1978, 812.0), (fix.Latitude, fix.Longitude, fix.Altitude));
        Assert.Equal(4, source.PointCount);
    }

    /// <summary>
    /// The first four cases break the reading itself: truncated XML, plain text, a DTD with an
    /// entity, and latitude 95. The last is well-formed but has only a waypoint, which does not
    /// count as a track point.
    /// </summary>
    [Theory]
    [InlineData("<gpx version=\"1.1\"><trk><trkseg><trkpt lat=\"44\" lon=\"3\">", "cannot read the GPX file")]
    [InlineData("this is not xml", "cannot read the GPX file")]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE gpx [<!ENTITY x "boom">]><gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><wpt lat="1" lon="1"><name>&x;</name></wpt></gpx>""", "cannot read the GPX file")]
    [InlineData("""<gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg><trkpt lat="95" lon="3"/></trkseg></trk></gpx>""", "cannot read the GPX file")]
    [InlineData("""<gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><wpt lat="44" lon="3"/></gpx>""", "holds no track point")]
    public void A_file_that_cannot_be_replayed_fails_the_source_with_a_log_line(string content, string reason)
    {
        var path = Write(content);
        var service = new LocationService(new GpxReplaySource(path, 1, _log), _log);
        service.Start(1, 0);
        // Start reports the failure without throwing. The two updates show that the status stays
        // Failed and that no fix slips through later.
        service.Update(0);
        service.Update(5);

        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Equal(default, service.LastFix);
        Assert.Contains(_lines.Errors, l => l.StartsWith("GpxReplaySource.Start: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_fails_the_source_with_a_log_line()
    {
        var source = new GpxReplaySource(Path.Combine(_folder, "absent.gpx"), 1, _log);
        source.Start(0);
        Assert.True(source.Failed);
        Assert.False(source.TryGetFix(1, out _));
        Assert.Contains(_lines.Errors, l => l.StartsWith("GpxReplaySource.Start: cannot read the GPX file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Started at 10, the points are due at 10 and 11. The poll at 10.9 gives nothing because the
    /// first point was already handed out and the second is not yet due.
    /// </summary>
    [Fact]
    public void Points_without_time_follow_one_second_apart()
    {
        var path = Write("""<gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg><trkpt lat="44" lon="3"/><trkpt lat="44.001" lon="3"/></trkseg></trk></gpx>""");
        var source = new GpxReplaySource(path, 1, _log);
        source.Start(10);
        Assert.True(source.TryGetFix(10, out var a));
        Assert.False(source.TryGetFix(10.9, out _));
        Assert.True(source.TryGetFix(11, out var b));
        Assert.Equal((44, 44.001), (a.Latitude, b.Latitude));
        Assert.Contains(_lines.Warnings, l => l.Contains("have no time", StringComparison.Ordinal));
    }

    private string Write(string content)
    {
        // A fresh GUID per call keeps two files written by one test from overwriting each other.
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".gpx");
        File.WriteAllText(path, content);
        return path;
    }
}
