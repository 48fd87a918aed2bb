/*
 * Drives a simulated walker from a hand-held input state and checks the position that comes out.
 * The constructor passes the walker a callback returning `_input` and starts it at time 0, so a
 * test steers by setting keys and then asking for fixes at rising times. Movement happens inside
 * `TryGetFix`, over the time since the earlier call.
 */
using Balade.Platform.Input;
using Balade.Platform.Location;

namespace Balade.Platform.Tests.Location;

public sealed class SimulatedWalkerSourceTests : IDisposable
{
    private readonly InputState _input = new();
    private readonly SimulatedWalkerSource _walker;
    private readonly (double Latitude, double Longitude) _start = LocationDefaults.ParkCentre;

    public SimulatedWalkerSourceTests()
    {
        _walker = new SimulatedWalkerSource(_start.Latitude, _start.Longitude, () => _input);
        _walker.Start(0);
    }

    public void Dispose() => _walker.Dispose();

    [Theory]
    [InlineData(new[] { Key.Up }, false, 0.0, 14.0)]
    [InlineData(new[] { Key.Down }, false, 0.0, -14.0)]
    [InlineData(new[] { Key.Right }, true, 40.0, 0.0)]
    [InlineData(new[] { Key.Left, Key.RightShift }, false, -40.0, 0.0)]
    [InlineData(new[] { Key.Up, Key.Right }, false, 9.899, 9.899)]
    [InlineData(new[] { Key.Up, Key.Down }, false, 0.0, 0.0)]
    public void Keys_move_the_walker_ten_seconds_at_walking_or_running_speed(Key[] keys, bool shift, double east, double north)
    {
        // The fix at time 0 is taken before a key goes down, so the walk is measured from the
        // start position.
        Assert.True(_walker.TryGetFix(0, out _));
        foreach (var key in keys)
        {
            _input.SetKey(key, true);
        }

        _input.SetKey(Key.LeftShift, shift);
        // 500 steps of 0.02 s make 10 s: 14 m at 1.4 m/s, 40 m at 4 m/s. The extra 0.0001 lets the
        // last step run despite rounding in the sum.
        for (var t = 0.02; t <= 10.0001; t += 0.02)
        {
            _walker.TryGetFix(t, out _);
        }

        var (lat, lon) = GeoMath.Offset(_start.Latitude, _start.Longitude, east, north);
        Assert.True(GeoMath.Distance(lat, lon, _walker.Latitude, _walker.Longitude) < 0.05, $"at {_walker.Latitude}, {_walker.Longitude}");
    }

    [Fact]
    public void Standing_still_gives_no_new_fix_and_a_stopped_walker_does_not_move()
    {
        Assert.True(_walker.TryGetFix(0, out var first));
        Assert.Equal((_start.Latitude, _start.Longitude), (first.Latitude, first.Longitude));
        Assert.False(_walker.TryGetFix(1, out _));

        _walker.Stop();
        _input.SetKey(Key.Up, true);
        Assert.False(_walker.TryGetFix(2, out _));
        Assert.Equal(_start.Latitude, _walker.Latitude);
    }
}
