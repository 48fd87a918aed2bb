using Balade.Platform.Diagnostics;
using Balade.Platform.Location;

namespace Balade.Course;

/// <summary>A post validated for the first time: when and where the visitor was.</summary>
public sealed record PostValidation(string PostId, TimeSpan Elapsed, GpsSample Position);

/// <summary>A point of the visitor's track, in the run's time.</summary>
public sealed record TrackPoint(TimeSpan Elapsed, double Latitude, double Longitude);

/// <summary>
/// One run of a course: the posts in course order, the validations by identifier with the rules of the
/// course's kind, the clock and the time limit, the end (last post, time up, interruption) and the log.
/// A run ends once: validations, stops and time-ups after the end are logged and ignored.
/// </summary>
public sealed class CourseRun
{
    /// <summary>Track points closer in time than this are not kept.</summary>
    public static readonly TimeSpan TrackInterval = TimeSpan.FromSeconds(2);

    private readonly List<PostValidation> _validations = [];
    private readonly List<TrackPoint> _track = [];
    private readonly Logger _log;

    internal CourseRun(string type, Parcours course, MapFrame frame, IReadOnlyDictionary<string, Poste> documentPosts, List<Poste> posts, TimeProvider time, Logger log)
    {
        Type = type;
        Course = course;
        Frame = frame;
        DocumentPosts = documentPosts;
        Posts = posts;
        Clock = new CourseClock(time);
        _log = log;
        Clock.Reset();
    }

    public string Type { get; }

    public Parcours Course { get; }

    public MapFrame Frame { get; }

    /// <summary>The document's posts, with their geographic positions.</summary>
    public IReadOnlyDictionary<string, Poste> DocumentPosts { get; }

    /// <summary>The run's own posts, in course order, placed on the map in fractions.</summary>
    public List<Poste> Posts { get; }

    /// <summary>Index in <see cref="Posts"/> of the next post to find ("imposé").</summary>
    public int Index { get; private set; }

    public CourseClock Clock { get; }

    public CourseLog Log { get; } = new();

    public bool IsRunning { get; private set; }

    public CourseEnd Ended { get; private set; }

    public bool HasEnded => Ended != CourseEnd.None;

    /// <summary>The run time at the end, once ended.</summary>
    public TimeSpan FinalTime { get; private set; }

    public DateTime StartLocalTime => Clock.BaseLocalTime;

    public IReadOnlyList<PostValidation> Validations => _validations;

    public IReadOnlyList<TrackPoint> Track => _track;

    public ICourseView? View { get; set; }

    /// <summary>Writes the results and returns their address, or the empty string when they could not be written.</summary>
    public Func<CourseRun, string>? Export { get; set; }

    /// <summary>Where the visitor is now; no fix when unset.</summary>
    public Func<GpsSample> Position { get; set; } = () => GpsSample.None;

    /// <summary>Minutes allowed, 0 when the course has no limit.</summary>
    public float TimeLimitMinutes => Type == CourseTypes.Chronometre ? Math.Max(0, Course.mMaxtime) : 0;

    /// <summary>The time left on a timed course, or null when the course has no limit.</summary>
    public TimeSpan? Remaining => TimeLimitMinutes > 0 ? TimeSpan.FromMinutes(TimeLimitMinutes) - Clock.Elapsed : null;

    /// <summary>Starts the clock: the start post of an "imposé" course, or the course screen for the other kinds.</summary>
    public void TopStart()
    {
        if (HasEnded)
        {
            _log.Info("ManageCourseOrientation.topStartCourse: the run has ended; ignored");
            return;
        }

        Clock.Reset();
        IsRunning = true;
        AddLog(CourseTexts.LogStart);
    }

    public CourseLogEntry AddLog(string message, string? postId = null) =>
        Log.Add(Clock.Elapsed, Clock.LocalNow, Position(), message, postId);

    public void CheckPoste(string value)
    {
        value ??= string.Empty;
        if (HasEnded)
        {
            _log.Info($"ManageCourseOrientation.checkPoste: '{value}' after the end of the run; ignored");
            return;
        }

        if (Posts.Count == 0)
        {
            _log.Info($"ManageCourseOrientation.checkPoste: '{value}' on a course without posts; ignored");
            return;
        }

        if (Type == CourseTypes.Impose)
        {
            CheckInOrder(value);
        }
        else
        {
            CheckAnyOrder(value);
        }
    }

    /// <summary>Once a frame: the timer, the time limit and the track.</summary>
    public void Tick()
    {
        if (!IsRunning)
        {
            return;
        }

        RecordTrack();
        if (Remaining is { } remaining)
        {
            View?.ShowTime(CourseClock.Format(remaining));
            if (remaining.TotalMinutes <= 0)
            {
                End(CourseEnd.TimeUp);
            }
        }
        else
        {
            View?.ShowTime(CourseClock.Format(Clock.Elapsed));
        }
    }

    /// <summary>Ends the run for <paramref name="reason"/>: logs it, stops the clock, writes the results, tells the view.</summary>
    public void End(CourseEnd reason)
    {
        if (reason == CourseEnd.None)
        {
            return;
        }

        if (HasEnded)
        {
            _log.Info($"ManageCourseOrientation: the run has already ended ({Ended}); {reason} ignored");
            return;
        }

        AddLog(reason switch
        {
            CourseEnd.Finished => CourseTexts.LogFinished,
            CourseEnd.TimeUp => CourseTexts.LogTimeUp,
            _ => CourseTexts.LogInterrupted,
        });
        FinalTime = Clock.Elapsed;
        IsRunning = false;
        Ended = reason;
        var url = string.Empty;
        try
        {
            url = Export?.Invoke(this) ?? string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("ManageCourseOrientation.exportData: " + e.Message);
        }

        if (reason == CourseEnd.Interrupted)
        {
            _log.Info("lFilePath: " + url);
        }

        View?.ShowEnd(
            reason switch
            {
                CourseEnd.Finished => CourseTexts.Finished,
                CourseEnd.TimeUp => CourseTexts.TimeUp,
                _ => CourseTexts.Interrupted,
            },
            url);
    }

    /// <summary>The distance in metres from the position of a validation to its post, or null without a fix.</summary>
    public double? DistanceToPost(PostValidation validation)
    {
        if (!validation.Position.HasFix || !DocumentPosts.TryGetValue(validation.PostId, out var post))
        {
            return null;
        }

        return GeoMath.Distance(validation.Position.Latitude, validation.Position.Longitude, post.mGPSCoord.Y, post.mGPSCoord.X);
    }

    private void CheckInOrder(string value)
    {
        if (Index >= Posts.Count)
        {
            _log.Info($"ManageCourseOrientation.checkPoste: '{value}' after the last post; ignored");
            return;
        }

        var expected = Posts[Index];
        _log.Info(expected.mId + ", " + value);
        if (value != expected.mId)
        {
            Refuse(value, CourseTexts.WrongOrder(value));
            return;
        }

        expected.mIsChecked = true;
        View?.MarkPost(expected, PostMark.Checked);
        if (Index != 0)
        {
            View?.ShowValidation(CourseTexts.Found(expected.mId), true);
            Validate(expected, CourseTexts.LogValidated(expected.mId));
        }
        else
        {
            View?.ShowValidation(CourseTexts.Welcome, true);
            TopStart();
            Validate(expected, CourseTexts.LogStartPost);
        }

        Index++;
        if (Index < Posts.Count)
        {
            View?.MarkPost(Posts[Index], PostMark.Next);
        }
        else
        {
            _log.Info("Course finie !!");
            End(CourseEnd.Finished);
        }
    }

    private void CheckAnyOrder(string value)
    {
        var post = Posts.FirstOrDefault(p => p.mId == value);
        if (post is null)
        {
            Refuse(value, CourseTexts.NotInCourse(value));
            return;
        }

        if (post.mIsChecked)
        {
            View?.ShowValidation(CourseTexts.AlreadyValidated(post.mId), false);
            AddLog(CourseTexts.LogRepeated(post.mId), post.mId);
        }
        else
        {
            View?.ShowValidation(CourseTexts.Found(post.mId), true);
            Validate(post, CourseTexts.LogValidated(post.mId));
        }

        post.mIsChecked = true;
        View?.MarkPost(post, PostMark.Checked);
        if (Posts.All(p => p.mIsChecked))
        {
            _log.Info("Course finie !!");
            End(CourseEnd.Finished);
        }
    }

    private void Validate(Poste post, string message)
    {
        var entry = AddLog(message, post.mId);
        _validations.Add(new PostValidation(post.mId, entry.Elapsed, entry.Position));
    }

    private void Refuse(string value, string message)
    {
        View?.ShowValidation(message, false);
        AddLog(CourseTexts.LogError(value), value);
    }

    private void RecordTrack()
    {
        var here = Position();
        var elapsed = Clock.Elapsed;
        if (!here.HasFix || (_track.Count > 0 && elapsed - _track[^1].Elapsed < TrackInterval))
        {
            return;
        }

        _track.Add(new TrackPoint(elapsed, here.Latitude, here.Longitude));
    }
}
