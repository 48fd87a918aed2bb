namespace Balade.Platform.Storage;

/// <summary>
/// Undoes what an unpacking by <see cref="SafeZip"/> left when it was cut short between its renames (a killed
/// process, a power cut): items moved aside go back where nothing took their place, staging copies go.
/// </summary>
internal static class ZipSwapRecovery
{
    /// <summary>Tidies around and inside <paramref name="targetFolder"/>; returns the paths put back.</summary>
    public static IReadOnlyList<string> Recover(string targetFolder, Action<string> reportError)
    {
        ArgumentNullException.ThrowIfNull(reportError);
        var restored = new List<string>();
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetFolder));
        var parent = Path.GetDirectoryName(target);
        var name = Path.GetFileName(target);
        if (parent is null || string.IsNullOrEmpty(name) || !Directory.Exists(parent))
        {
            return restored;
        }

        RestoreWholeFolder(parent, name, target, restored, reportError);
        if (Directory.Exists(target))
        {
            RestoreTopLevelEntries(target, restored, reportError);
        }

        return restored;
    }

    // Whole-folder mode: the previous folder sits beside the target as ".<name>.old-*".
    private static void RestoreWholeFolder(string parent, string name, string target, List<string> restored, Action<string> reportError)
    {
        foreach (var old in Folders(parent, $".{name}.old-*", reportError))
        {
            Tidy(old, reportError, () =>
            {
                if (!Directory.Exists(target))
                {
                    Directory.Move(old, target);
                    restored.Add(target);
                }
                else
                {
                    Directory.Delete(old, recursive: true);
                }
            });
        }

        DeleteStaging(parent, $".{name}.staging-*", reportError);
    }

    // Top-level mode: items moved aside wait in "<target>/.old-*/".
    private static void RestoreTopLevelEntries(string target, List<string> restored, Action<string> reportError)
    {
        foreach (var old in Folders(target, ".old-*", reportError))
        {
            Tidy(old, reportError, () =>
            {
                foreach (var item in new DirectoryInfo(old).EnumerateFileSystemInfos())
                {
                    var destination = Path.Combine(target, item.Name);
                    if (!Path.Exists(destination))
                    {
                        SafeZip.Move(item.FullName, destination);
                        restored.Add(destination);
                    }
                }

                // Reached only once every item is home: a copy that could not be put back stays for the next start.
                Directory.Delete(old, recursive: true);
            });
        }

        DeleteStaging(target, ".staging-*", reportError);
    }

    private static void DeleteStaging(string folder, string pattern, Action<string> reportError)
    {
        foreach (var staging in Folders(folder, pattern, reportError))
        {
            Tidy(staging, reportError, () => Directory.Delete(staging, recursive: true));
        }
    }

    private static string[] Folders(string folder, string pattern, Action<string> reportError)
    {
        try
        {
            return Directory.GetDirectories(folder, pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reportError($"{folder}: {e.Message}");
            return [];
        }
    }

    private static void Tidy(string path, Action<string> reportError, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reportError($"{path}: {e.Message}");
        }
    }
}
