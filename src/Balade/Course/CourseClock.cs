using System.Globalization;

namespace Balade.Course;

/// <summary>
/// The run's clock. Elapsed time comes from the monotonic timestamp, so a change of the wall clock (a
/// daylight-saving shift, a correction) never moves the timer; the local time serves only for stamps.
/// </summary>
public sealed class CourseClock(TimeProvider time)
{
    private long? _base;

    public TimeProvider Time { get; } = time;

    public bool HasBase => _base.HasValue;

    /// <summary>The local date and time at which the clock was last reset.</summary>
    public DateTimeOffset BaseTime { get; private set; }

    public DateTime BaseLocalTime => BaseTime.DateTime;

    /// <summary>Zero until the clock is first reset.</summary>
    public TimeSpan Elapsed => _base is { } start ? Time.GetElapsedTime(start) : TimeSpan.Zero;

    public DateTime LocalNow => Time.GetLocalNow().DateTime;

    public DateTimeOffset Now => Time.GetLocalNow();

    public void Reset()
    {
        _base = Time.GetTimestamp();
        BaseTime = Now;
    }

    /// <summary>Hours (0 to 23), minutes and seconds of the span, each with at least two digits: 01:05:09.</summary>
    public static string Format(TimeSpan span) =>
        string.Create(CultureInfo.InvariantCulture, $"{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}");
}
