using Balade.Platform.Storage;

namespace Balade.Course;

/// <summary>
/// The course's own folder in the data directory: "courses/&lt;visit&gt;". It holds the cached course document,
/// the cached map pictures and the results of the runs. Package updates replace only "configfiles" and the
/// visit's folders under "bundles", so nothing here is lost when the visit is updated.
/// </summary>
public sealed class CourseStore
{
    public const string DocumentFileName = "course_orientation.xml";

    public const string PictureExtension = ".jpg";

    public CourseStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public string DocumentFile => Path.Combine(Folder, DocumentFileName);

    public static CourseStore For(DataDirectory data, string visit)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CourseNames.IsPlainName(visit))
        {
            throw new ArgumentException($"'{visit}' is not a plain visit name", nameof(visit));
        }

        return new CourseStore(data.GetPath("courses/" + visit));
    }

    /// <summary>The cached picture of a map; null when <paramref name="id"/> is not a plain name.</summary>
    public string? PictureFile(string id) => CourseNames.IsPlainName(id) ? Path.Combine(Folder, id + PictureExtension) : null;

    public bool TryReadDocument(out string text, out string error) => FileStore.TryReadAllText(DocumentFile, out text, out error);

    public void WriteDocument(string text) => AtomicFile.WriteAllText(DocumentFile, text);

    public bool TryReadPicture(string id, out byte[] bytes, out string error)
    {
        if (PictureFile(id) is not { } file)
        {
            bytes = [];
            error = $"'{id}' is not a plain name";
            return false;
        }

        return FileStore.TryReadAllBytes(file, out bytes, out error);
    }

    public void WritePicture(string id, ReadOnlySpan<byte> bytes) =>
        AtomicFile.WriteAllBytes(PictureFile(id) ?? throw new ArgumentException($"'{id}' is not a plain name", nameof(id)), bytes);
}

/// <summary>Which identifiers from the document may become file names and URL parts.</summary>
public static class CourseNames
{
    /// <summary>
    /// A name with no path separator, no "..", no drive colon, no control character, not hidden (a leading
    /// dot is how temporary files are named) and of a sane length.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name[0] != '.' && !name.Contains("..", StringComparison.Ordinal)
        && !name.Any(c => c is '/' or '\\' or ':' || char.IsControl(c)) && name.Trim() == name;

    /// <summary>The name as one URL path segment.</summary>
    public static string UrlPart(string name) => Uri.EscapeDataString(name);
}
