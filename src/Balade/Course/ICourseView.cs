namespace Balade.Course;

/// <summary>How a post's label in the posts list is coloured.</summary>
public enum PostMark
{
    Checked,
    Next,
}

/// <summary>What a run shows the visitor; the course screens implement it, tests record it.</summary>
public interface ICourseView
{
    /// <summary>The answer to a validation (the course panel is opened first).</summary>
    void ShowValidation(string message, bool isGood);

    /// <summary>The end of the run; <paramref name="reportUrl"/> is empty when no report could be written.</summary>
    void ShowEnd(string message, string reportUrl);

    void MarkPost(Poste post, PostMark mark);

    void ShowTime(string text);
}

/// <summary>Why a run ended.</summary>
public enum CourseEnd
{
    None,
    Finished,
    TimeUp,
    Interrupted,
}
