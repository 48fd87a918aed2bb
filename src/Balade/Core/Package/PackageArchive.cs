using Balade.Platform.Storage;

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
            Directory.CreateDirectory(targetFolder);
            var extraction = SafeZip.ExtractToDirectory(
                archiveFile,
                targetFolder,
                mode: ZipReplaceMode.TopLevelEntries,
                vetTopLevelNames: names => names.FirstOrDefault(n => !n.Equals(expectedFolder, StringComparison.OrdinalIgnoreCase)) is { } stray
                    ? $"Archive '{archiveFile}' holds '{stray}' beside the folder '{expectedFolder}/'; nothing was unpacked"
                    : null);
            topLevelNames = extraction.TopLevelNames;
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
    /// what the unpacking had moved aside is put back and its staging copies removed (see
    /// <see cref="SafeZip.RecoverInterrupted(string, Action{string})"/>), and partial downloads are deleted.
    /// Returns what was put back.
    /// </summary>
    public static IReadOnlyList<string> RecoverInterrupted(string folder, Action<string> reportError)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var restored = SafeZip.RecoverInterrupted(folder, reportError);

        // A transfer writes ".<name>.<id>.tmp" and renames it once complete; one still named so never completed.
        foreach (var partial in new DirectoryInfo(folder).EnumerateFiles(".*").Where(f => f.Name.EndsWith(".tmp", StringComparison.Ordinal)))
        {
            try
            {
                partial.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reportError($"{partial.FullName}: {e.Message}");
            }
        }

        return restored;
    }
}
