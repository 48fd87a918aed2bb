using System.Globalization;

namespace Balade.Platform.Location;

/// <summary>The states of the location service, as a phone's location service reports them.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>
/// One position report. Degrees on WGS84, metres, and a timestamp in seconds since 1970-01-01 UTC.
/// </summary>
public readonly record struct LocationFix(double Latitude, double Longitude, double Altitude, float HorizontalAccuracy, double Timestamp)
{
    /// <summary>Null when the fix can be used, otherwise why not (for a log line).</summary>
    public string? Problem()
    {
        if (!double.IsFinite(Latitude) || Latitude < -90 || Latitude > 90)
        {
            return string.Create(CultureInfo.InvariantCulture, $"latitude {Latitude} is out of range");
        }

        if (!double.IsFinite(Longitude) || Longitude < -180 || Longitude > 180)
        {
            return string.Create(CultureInfo.InvariantCulture, $"longitude {Longitude} is out of range");
        }

        return null;
    }
}

/// <summary>The platform's location service: start with accuracy and update distance, status, last fix.</summary>
public interface ILocationService
{
    LocationServiceStatus Status { get; }

    /// <summary>The last fix delivered; all zeros before the first one.</summary>
    LocationFix LastFix { get; }

    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);

    void Stop();

    /// <summary>One line naming the source, the state and the last fix, for a title bar or an overlay.</summary>
    string Describe();
}

/// <summary>
/// Where positions come from (a fixed point, a simulated walker, a GPX track, gpsd). The service polls
/// it once a frame on the main thread; a source that works on another thread hands its fixes over itself.
/// </summary>
public interface ILocationSource : IDisposable
{
    /// <summary>A short French label of the source, for <see cref="ILocationService.Describe"/>.</summary>
    string Description { get; }

    /// <summary>True while the source cannot deliver fixes (it has logged why).</summary>
    bool Failed { get; }

    /// <summary>Begins delivering fixes; <paramref name="now"/> is the frame time in seconds.</summary>
    void Start(double now);

    void Stop();

    /// <summary>Gives the newest fix not yet returned, if any.</summary>
    bool TryGetFix(double now, out LocationFix fix);
}
