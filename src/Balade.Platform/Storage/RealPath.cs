namespace Balade.Platform.Storage;

/// <summary>
/// The path with every symbolic link along it followed, as the system will follow them when the file is
/// opened. A check of where a path leads must look at this, not at the spelling: a link inside a folder may
/// point anywhere. Parts that do not exist are kept as they are.
/// </summary>
public static class RealPath
{
    /// <summary>More links than this on one path is a loop.</summary>
    public const int MaxLinks = 40;

    public static string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var links = 0;
        while (true)
        {
            var root = Path.GetPathRoot(full)!;
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? restart = null;
            for (var i = 0; i < parts.Length; i++)
            {
                var next = Path.Combine(current, parts[i]);
                var target = LinkTarget(next);
                if (target is null)
                {
                    current = next;
                    continue;
                }

                if (++links > MaxLinks)
                {
                    throw new IOException($"'{path}' goes through more than {MaxLinks} links");
                }

                var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                restart = Path.Combine([resolved, .. parts[(i + 1)..]]);
                break;
            }

            if (restart is null)
            {
                return current;
            }

            full = Path.GetFullPath(restart);
        }
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            return info.LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: nothing can be followed there, and opening it will fail the same way.
            return null;
        }
    }
}
