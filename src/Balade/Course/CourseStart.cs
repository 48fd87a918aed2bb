using Balade.Platform.Diagnostics;

namespace Balade.Course;

/// <summary>
/// Sets up a run of one course: resolves the course by kind and name, checks that its map picture is loaded
/// and geo-referenced, and places its posts on the map. A course that cannot run is refused with a message
/// for the visitor, and never falls back to another course.
/// </summary>
public static class CourseStart
{
    public static CourseRun? TryCreate(CourseDocument document, IReadOnlyDictionary<string, ParcoursImage> images, string type, string name, TimeProvider time, Logger log, out string refusal)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(log);
        type ??= string.Empty;
        name ??= string.Empty;
        var course = document.FindCourse(type, name);
        if (course is null)
        {
            log.Error($"ManageCourseOrientation.startCourse: no course '{name}' of the type '{type}'");
            refusal = CourseTexts.UnknownCourse(name);
            return null;
        }

        if (!images.TryGetValue(course.mMapName, out var image) || image.mTexture is null)
        {
            log.Error($"ManageCourseOrientation.startCourse: the map picture '{course.mMapName}' of the course '{name}' is not loaded");
            refusal = CourseTexts.MissingMap(name);
            return null;
        }

        var frame = MapFrame.TryCreate(image, out var problem);
        if (frame is null)
        {
            log.Error($"ManageCourseOrientation.startCourse: the map '{course.mMapName}' of the course '{name}' cannot be used: {problem}");
            refusal = CourseTexts.MapNotReferenced(name);
            return null;
        }

        var posts = new List<Poste>();
        foreach (var id in course.mPostesList)
        {
            if (!document.Posts.TryGetValue(id, out var reference))
            {
                // A course naming a post the document lacks still runs on the posts that exist.
                log.Error("Poste non référencé: " + id);
                continue;
            }

            posts.Add(new Poste
            {
                mId = reference.mId,
                mName = reference.mName,
                mGPSCoord = frame.Place(reference.mGPSCoord.X, reference.mGPSCoord.Y),
            });
        }

        refusal = string.Empty;
        return new CourseRun(type, course, frame, document.Posts, posts, time, log);
    }
}
