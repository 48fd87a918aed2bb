/*
 * Holds one coordinate and a pending flag: Start raises the flag, and the next TryGetFix returns
 * true and lowers it, so a further delivery needs another Start; Stop drops one not yet taken.
 */
using System.Globalization;

namespace Balade.Platform.Location;

/// <summary>A position that never moves: delivered once after each start.</summary>
public sealed class FixedLocationSource(double latitude, double longitude, TimeProvider? time = null) : ILocationSource
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private bool _pending;

    public double Latitude { get; } = latitude;

    public double Longitude { get; } = longitude;

    public string Description => string.Create(CultureInfo.InvariantCulture, $"fixe {Latitude:0.#####}, {Longitude:0.#####}");

    public bool Failed => false;

    public void Start(double now) => _pending = true;

    public void Stop() => _pending = false;

    public bool TryGetFix(double now, out LocationFix fix)
    {
        // Filled in even when the result is false; altitude 0, accuracy 1, stamped in Unix
        // seconds.
        fix = new LocationFix(Latitude, Longitude, 0, 1, _time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0);
        var had = _pending;
        _pending = false;
        return had;
    }

    public void Dispose()
    {
    }
}
