using System.Numerics;
using System.Xml;

namespace Balade.Course;

/// <summary>A map picture as the course document describes it; the picture itself is loaded apart.</summary>
/// <param name="PixelCoords">The pixel reference points, or null when the document gives none.</param>
public sealed record MapImageEntry(string Id, Vector4 GpsCoords, Vector4? PixelCoords, int Line);

/// <summary>The course document once read: the posts by identifier, the courses by kind, the map pictures in document order.</summary>
public sealed class CourseDocument
{
    public CourseDocument(IReadOnlyDictionary<string, Poste> posts, IReadOnlyDictionary<string, List<Parcours>> coursesByType, IReadOnlyList<MapImageEntry> images)
    {
        Posts = posts;
        CoursesByType = coursesByType;
        Images = images;
    }

    public IReadOnlyDictionary<string, Poste> Posts { get; }

    /// <summary>Every kind of <see cref="CourseTypes.All"/> is a key, with an empty list when the document has none of it.</summary>
    public IReadOnlyDictionary<string, List<Parcours>> CoursesByType { get; }

    public IReadOnlyList<MapImageEntry> Images { get; }

    /// <summary>The document as parsed.</summary>
    public XmlDocument? Xml { get; init; }

    public IReadOnlyList<Parcours> CoursesOf(string type) => CoursesByType.TryGetValue(type, out var list) ? list : [];

    /// <summary>The course of that kind and name (the last one when the name repeats), or null.</summary>
    public Parcours? FindCourse(string type, string name) => CoursesOf(type).LastOrDefault(c => c.mName == name);
}

/// <summary>A course document that cannot be used: where and why.</summary>
public sealed class CourseDocumentException : Exception
{
    public CourseDocumentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public CourseDocumentException()
        : this("the course document cannot be read")
    {
    }
}
