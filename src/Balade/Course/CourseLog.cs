using System.Globalization;

namespace Balade.Course;

/// <summary>The visitor's position at one moment; all zeros and no fix before the first one.</summary>
public readonly record struct GpsSample(bool HasFix, double Latitude, double Longitude, float Accuracy)
{
    public static GpsSample None => default;
}

/// <summary>One event of a run, with the line written for it.</summary>
/// <param name="PostId">The post validated or refused, when the event is about one.</param>
public sealed record CourseLogEntry(TimeSpan Elapsed, DateTime LocalTime, GpsSample Position, string Message, string Line, string? PostId = null);

/// <summary>
/// The run's log: one line per event, "hh:mm:ss -  GPS: lon;lat - message", in the order written. Lines are
/// never changed or removed; the entries keep the values the report needs besides the text.
/// </summary>
public sealed class CourseLog
{
    private readonly List<CourseLogEntry> _entries = [];

    public IReadOnlyList<CourseLogEntry> Entries => _entries;

    public IEnumerable<string> Lines => _entries.Select(e => e.Line);

    public CourseLogEntry Add(TimeSpan elapsed, DateTime localTime, GpsSample position, string message, string? postId = null)
    {
        var entry = new CourseLogEntry(elapsed, localTime, position, message, FormatLine(elapsed, position, message), postId);
        _entries.Add(entry);
        return entry;
    }

    public static string FormatLine(TimeSpan elapsed, GpsSample position, string message)
    {
        var c = CultureInfo.InvariantCulture;
        return CourseClock.Format(elapsed) + " -  GPS: " + ((float)position.Longitude).ToString("G7", c) + ";"
            + ((float)position.Latitude).ToString("G7", c) + " - " + message;
    }
}
