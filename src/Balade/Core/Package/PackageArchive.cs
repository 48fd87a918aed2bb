using System.IO.Compression;
using Balade.Platform.Assets;

namespace Balade.Core.Package;

/// <summary>
/// Unpacks one downloaded archive of the visit package into its folder. The whole archive is checked and
/// unpacked beside the target first (names, sizes, CRC-32); only then does each top-level folder or file of
/// the archive replace its namesake. A damaged archive therefore leaves the package on disk as it was.
/// </summary>
internal static class PackageArchive
{
    /// <summary>
    /// Unpacks <paramref name="archiveFile"/> into <paramref name="targetFolder"/>; false with the reason on failure.
    /// Every entry must lie in the folder <paramref name="expectedFolder"/> (letter case aside): since a top-level
    /// item replaces its namesake whole, anything else could wipe out another part of the package.
    /// </summary>
    public static bool TryUnpack(string archiveFile, string targetFolder, string expectedFolder, out IReadOnlyCollection<string> topLevelNames, out string error)
    {
        topLevelNames = [];
        try
        {
            topLevelNames = TopLevelNames(archiveFile);
            var stray = topLevelNames.FirstOrDefault(n => !n.Equals(expectedFolder, StringComparison.OrdinalIgnoreCase));
            if (stray is not null)
            {
                error = $"Archive '{archiveFile}' holds '{stray}' beside the folder '{expectedFolder}/'; nothing was unpacked";
                return false;
            }

            Directory.CreateDirectory(targetFolder);
            SafeZip.ExtractToDirectory(archiveFile, targetFolder, mode: ZipReplaceMode.TopLevelEntries);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Tidies a package folder after an update that was cut short (the app killed, the machine stopped):
    /// an item moved aside for replacement but not replaced yet is put back, and staging copies and partial
    /// downloads are removed. Returns what was put back.
    /// </summary>
    public static IReadOnlyList<string> RecoverInterrupted(string folder, Action<string> reportError)
    {
        var restored = new List<string>();
        if (!Directory.Exists(folder))
        {
            return restored;
        }

        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos(".*"))
        {
            try
            {
                if (entry is DirectoryInfo aside && aside.Name.StartsWith(".old-", StringComparison.Ordinal))
                {
                    foreach (var item in aside.EnumerateFileSystemInfos())
                    {
                        var home = Path.Combine(folder, item.Name);
                        if (!Path.Exists(home))
                        {
                            Move(item.FullName, home);
                            restored.Add(home);
                        }
                    }

                    aside.Delete(recursive: true);
                }
                else if (entry is DirectoryInfo staging && staging.Name.StartsWith(".staging-", StringComparison.Ordinal))
                {
                    staging.Delete(recursive: true);
                }
                else if (entry is FileInfo partial && partial.Name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    partial.Delete();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reportError($"{entry.FullName}: {e.Message}");
            }
        }

        return restored;
    }

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to);
        }
    }

    // Read ahead of the unpacking so the caller knows which folders the archive replaced; SafeZip judges the names.
    private static HashSet<string> TopLevelNames(string archiveFile)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var archive = ZipFile.OpenRead(archiveFile);
            foreach (var entry in archive.Entries)
            {
                var relative = SafeZip.NormalizeEntryName(entry.FullName, out _);
                if (!string.IsNullOrEmpty(relative))
                {
                    names.Add(relative.Split('/')[0]);
                }
            }
        }
        catch (InvalidDataException)
        {
            // SafeZip reports the damage with the archive's name.
        }

        return names;
    }
}
