namespace VEXALO;

/// <summary>
/// Joins the names that config.xml gives (language codes, picture and video files) to the data folder,
/// refusing anything that could reach outside it: rooted paths, drive letters, "..", back slashes and
/// control characters. Every file the framework reads by a configured name goes through here.
/// </summary>
public static class ClassicPaths
{
    /// <summary>Longest language code accepted ("FR", "EN", "pt-BR"...).</summary>
    public const int MaxLanguageLength = 16;

    /// <summary>A language code is a folder name of the data folder: ASCII letters, digits, "-" and "_".</summary>
    public static bool IsValidLanguage(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length <= MaxLanguageLength
        && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// A relative file path made of plain segments separated by "/": no empty, "." or ".." segment, no
    /// rooted or drive path, no back slash, colon or control character.
    /// </summary>
    public static bool IsSafeRelativeFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260 || Path.IsPathRooted(path))
        {
            return false;
        }

        if (path.Any(c => char.IsControl(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'))
        {
            return false;
        }

        return path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
    }

    /// <summary>
    /// The full path of <paramref name="relativeFile"/> in <paramref name="folder"/>, or null when the name is
    /// refused or the result would lie outside the folder.
    /// </summary>
    public static string? Join(string folder, string relativeFile)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!IsSafeRelativeFile(relativeFile))
        {
            return null;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, relativeFile));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
