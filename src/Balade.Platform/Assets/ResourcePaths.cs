namespace Balade.Platform.Assets;

/// <summary>Checks and normalises resource paths ("Prefabs/POIPano": relative, forward slashes, no extension).</summary>
public static class ResourcePaths
{
    /// <summary>
    /// The path with backslashes turned into slashes and surrounding slashes removed, or null when it
    /// could name something outside its root (a ".." or "." segment, a rooted or drive path, control characters).
    /// </summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var p = path.Replace('\\', '/').Trim('/');
        if (p.Length == 0 || (p.Length >= 2 && p[1] == ':' && char.IsAsciiLetter(p[0])))
        {
            return null;
        }

        foreach (var c in p)
        {
            if (char.IsControl(c))
            {
                return null;
            }
        }

        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return null;
            }
        }

        return p;
    }
}
