using System.Globalization;

namespace Balade.Platform.Location;

/// <summary>
/// Another source's positions as a receiver in the field would give them: one fix a second, off the truth
/// by a <see cref="DriftingGaussianError"/> of the accuracy asked for, which each fix reports as its
/// horizontal accuracy. The wrapped source (a fixed point, the simulated walker, a GPX replay) is taken as
/// the truth; a visitor standing still still gets a new fix every second, jittering about.
/// </summary>
public sealed class NoisyLocationSource : ILocationSource
{
    public const double FixInterval = 1;

    private readonly ILocationSource _truth;
    private readonly DriftingGaussianError _error;
    private readonly TimeProvider _time;
    private LocationFix? _position;
    private double _nextAt;
    private bool _running;

    public NoisyLocationSource(ILocationSource truth, double accuracy, int seed, TimeProvider? time = null)
    {
        _truth = truth;
        _error = new DriftingGaussianError(accuracy, seed);
        _time = time ?? TimeProvider.System;
        Seed = seed;
    }

    public ILocationSource Truth => _truth;

    public double Accuracy => _error.Accuracy;

    public int Seed { get; }

    /// <summary>The true position behind the last fix, if any.</summary>
    public LocationFix? TruePosition => _position;

    public string Description => string.Create(CultureInfo.InvariantCulture, $"{_truth.Description}, bruit {Accuracy:0.#} m");

    public bool Failed => _truth.Failed;

    public void Start(double now)
    {
        _truth.Start(now);
        _position = null;
        _nextAt = now;
        _running = true;
    }

    public void Stop()
    {
        _running = false;
        _truth.Stop();
    }

    public bool TryGetFix(double now, out LocationFix fix)
    {
        while (_truth.TryGetFix(now, out var truth))
        {
            _position = truth;
        }

        fix = default;
        if (!_running || _position is not { } position || now < _nextAt)
        {
            return false;
        }

        _nextAt += FixInterval;
        if (_nextAt <= now)
        {
            _nextAt = now + FixInterval;
        }

        var (east, north) = _error.Next(now);
        var (lat, lon) = GeoMath.Offset(position.Latitude, position.Longitude, east, north);
        fix = new LocationFix(lat, lon, position.Altitude, (float)Accuracy, _time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0);
        return true;
    }

    public void Dispose() => _truth.Dispose();
}
