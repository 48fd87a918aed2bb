using System.Diagnostics;

namespace Balade.Platform.Scene;

/// <summary>Where the frame loop reads the time from. Seconds since an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock moved by hand, so tests tick frames at exact times.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}

/// <summary>
/// The frame's view of time. <see cref="Time"/> and <see cref="DeltaTime"/> are frozen for the
/// whole frame; <see cref="RealtimeSinceStartup"/> reads the clock at each call.
/// </summary>
public sealed class EngineTime
{
    private const float SmoothingFactor = 0.2f;
    private readonly IClock _clock;
    private readonly double _origin;

    internal EngineTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
    }

    /// <summary>Seconds since the engine started, as of the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the start of the previous frame and the start of this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>An exponentially smoothed <see cref="DeltaTime"/>, steadier for motion.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Number of frames started so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    public double RealtimeSinceStartup => _clock.Now - _origin;

    internal void BeginFrame()
    {
        var now = _clock.Now - _origin;
        var delta = FrameCount == 0 ? 0f : (float)(now - Time);
        Time = now;
        DeltaTime = delta;
        SmoothDeltaTime = FrameCount <= 1 ? delta : SmoothDeltaTime + ((delta - SmoothDeltaTime) * SmoothingFactor);
        FrameCount++;
    }
}
