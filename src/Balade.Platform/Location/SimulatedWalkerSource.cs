/*
 * Moves a position by the arrow keys held at each poll, over the time since the poll before. Start
 * sets that clock and queues one fix at the current position, so a service gets a position before
 * any key is pressed. After that, TryGetFix reports a fix only when the walker has moved.
 */
using System.Globalization;
using Balade.Platform.Input;

namespace Balade.Platform.Location;

/// <summary>
/// A visitor walking at a desk: the arrow keys move the position north, south, east and west at walking
/// speed, faster with shift held. Keys are read from the frame's <see cref="InputState"/>.
/// </summary>
public sealed class SimulatedWalkerSource : ILocationSource
{
    public const double WalkingSpeed = 1.4;
    public const double RunningSpeed = 4.0;

    private readonly Func<InputState?> _input;
    private readonly TimeProvider _time;
    private double _lastNow;
    private bool _running;
    private bool _pending;

    public SimulatedWalkerSource(double latitude, double longitude, Func<InputState?> input, TimeProvider? time = null)
    {
        Latitude = latitude;
        Longitude = longitude;
        _input = input;
        _time = time ?? TimeProvider.System;
    }

    public double Latitude { get; private set; }

    public double Longitude { get; private set; }

    public string Description => "simulée (flèches, maj pour courir)";

    public bool Failed => false;

    public void Start(double now)
    {
        _lastNow = now;
        _running = true;
        _pending = true;
    }

    public void Stop() => _running = false;

    public bool TryGetFix(double now, out LocationFix fix)
    {
        // Never negative, so a clock that steps back cannot walk the visitor backwards.
        var dt = Math.Max(0, now - _lastNow);
        _lastNow = now;
        if (_running && dt > 0 && _input() is { } input)
        {
            var east = (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0);
            var north = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0);
            if (east != 0 || north != 0)
            {
                // Dividing by the vector's length keeps diagonals at the same speed: 0.5 s at 1.4
                // m/s is 0.7 m, about 0.495 m on each axis.
                var step = (input.ShiftHeld ? RunningSpeed : WalkingSpeed) * dt / Math.Sqrt((east * east) + (north * north));
                (Latitude, Longitude) = GeoMath.Offset(Latitude, Longitude, east * step, north * step);
                _pending = true;
            }
        }

        fix = new LocationFix(Latitude, Longitude, 0, 3, _time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0);
        // Clearing the flag makes a second call in the same frame return false, which ends the
        // service's polling loop.
        var had = _pending && _running;
        _pending = false;
        return had;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"sim {Latitude:0.000000}, {Longitude:0.000000}");

    public void Dispose()
    {
    }
}
