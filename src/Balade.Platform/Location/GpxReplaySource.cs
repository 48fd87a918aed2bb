using System.Globalization;
using System.Xml;
using Balade.Platform.Diagnostics;
using NetTopologySuite.IO;

namespace Balade.Platform.Location;

/// <summary>
/// Replays the points of a GPX file's tracks at the pace of their timestamps (times <see cref="Speed"/>),
/// from the moment of <see cref="Start"/>. The last point is held once the track is over. A file that
/// cannot be read or holds no track point makes the source Failed.
/// </summary>
public sealed class GpxReplaySource : ILocationSource
{
    private readonly string _path;
    private readonly Logger _log;
    private LocationFix[] _points = [];
    private double[] _offsets = [];
    private double _startTime;
    private int _next;
    private bool _running;
    private bool _endLogged;

    public GpxReplaySource(string path, double speed, Logger log)
    {
        _path = path;
        Speed = speed > 0 && double.IsFinite(speed) ? speed : 1;
        _log = log;
    }

    public double Speed { get; }

    /// <summary>The track file's name, without its folder.</summary>
    public string FileName => Path.GetFileName(_path);

    public string Description => Speed == 1
        ? $"trace GPX {FileName}"
        : string.Create(CultureInfo.InvariantCulture, $"trace GPX {FileName} ×{Speed:0.##}");

    public bool Failed { get; private set; }

    /// <summary>Number of usable track points read at the last start.</summary>
    public int PointCount => _points.Length;

    public void Start(double now)
    {
        _startTime = now;
        _next = 0;
        _endLogged = false;
        _running = Load();
        Failed = !_running;
    }

    public void Stop() => _running = false;

    public bool TryGetFix(double now, out LocationFix fix)
    {
        fix = default;
        if (!_running || _points.Length == 0)
        {
            return false;
        }

        var elapsed = (now - _startTime) * Speed;
        var reached = -1;
        while (_next < _points.Length && _offsets[_next] <= elapsed)
        {
            reached = _next++;
        }

        if (_next == _points.Length && !_endLogged)
        {
            _endLogged = true;
            _log.Info($"GpxReplaySource: end of the track {Path.GetFileName(_path)}, holding its last point");
        }

        if (reached < 0)
        {
            return false;
        }

        fix = _points[reached];
        return true;
    }

    public void Dispose()
    {
    }

    /// <summary>Reads the file's track points; on failure logs why and returns false.</summary>
    internal bool Load()
    {
        GpxFile file;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var stream = File.OpenRead(_path);
            using var reader = XmlReader.Create(stream, settings);
            file = GpxFile.ReadFrom(reader, new GpxReaderSettings { IgnoreBadDateTime = true, IgnoreVersionAttribute = true });
        }
        catch (Exception ex)
        {
            _log.Error($"GpxReplaySource.Start: cannot read the GPX file '{_path}': {ex.Message}");
            _points = [];
            return false;
        }

        var points = new List<LocationFix>();
        var offsets = new List<double>();
        DateTime? first = null;
        var untimed = 0;
        foreach (var point in file.Tracks.SelectMany(t => t.Segments).SelectMany(s => s.Waypoints))
        {
            double offset;
            if (point.TimestampUtc is { } time)
            {
                first ??= time;
                offset = (time - first.Value).TotalSeconds;
            }
            else
            {
                // A point without a time follows the previous one by a second.
                untimed++;
                offset = offsets.Count == 0 ? 0 : offsets[^1] + 1;
            }

            if (offsets.Count > 0 && offset < offsets[^1])
            {
                offset = offsets[^1];
            }

            var stamp = point.TimestampUtc is { } t ? new DateTimeOffset(t, TimeSpan.Zero).ToUnixTimeMilliseconds() / 1000.0 : 0;
            var accuracy = point.HorizontalDilutionOfPrecision is { } hdop ? (float)(hdop * 5) : 5f;
            points.Add(new LocationFix(point.Latitude.Value, point.Longitude.Value, point.ElevationInMeters ?? 0, accuracy, stamp));
            offsets.Add(offset);
        }

        if (points.Count == 0)
        {
            _log.Error($"GpxReplaySource.Start: the GPX file '{_path}' holds no track point");
            _points = [];
            return false;
        }

        if (untimed > 0)
        {
            _log.Warning($"GpxReplaySource.Start: {untimed} point(s) of '{_path}' have no time; they are replayed one second apart");
        }

        _points = [.. points];
        _offsets = [.. offsets];
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"GpxReplaySource.Start: {_points.Length} points over {_offsets[^1]:0.#} s from '{_path}'"));
        return true;
    }
}
