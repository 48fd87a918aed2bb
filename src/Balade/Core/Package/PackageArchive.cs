using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// Unpacks one downloaded archive of the visit package into the update's staging area, checking the whole
/// archive (names, sizes, CRC-32, its one top folder) before anything is written; and tidies what an
/// interrupted unpacking or transfer left. The installed package is replaced only by <see cref="PackageSwitch"/>.
/// </summary>
internal static class PackageArchive
{
    /// <summary>
    /// Unpacks <paramref name="archiveFile"/> into <paramref name="stageFolder"/> of the staging area; false with
    /// the reason on failure. The archive must hold exactly one top-level item, the folder <paramref name="expectedFolder"/>
    /// spelt exactly so (the switch moves it over its namesake whole, so a stray name, a case variant or a file
    /// of that name would replace or hide another part of the package), and that folder must hold files.
    /// At most <paramref name="maxBytes"/> are unpacked. With <paramref name="allowEmpty"/> an archive without
    /// any file (a visit made only of built-in templates) stages an empty folder and sets <paramref name="empty"/>.
    /// </summary>
    public static bool TryStage(string archiveFile, string stageFolder, string expectedFolder, long maxBytes, bool allowEmpty, out bool empty, out string error)
    {
        empty = false;
        try
        {
            if (allowEmpty && HoldsNoFile(archiveFile))
            {
                FileStore.DeleteDirectory(stageFolder);
                Directory.CreateDirectory(Path.Combine(stageFolder, expectedFolder));
                empty = true;
                error = string.Empty;
                return true;
            }

            SafeZip.ExtractToDirectory(
                archiveFile,
                stageFolder,
                mode: ZipReplaceMode.WholeFolder,
                maxTotalBytes: maxBytes,
                vetTopLevelNames: names => VetTopLevel(archiveFile, expectedFolder, names));
            var folder = Path.Combine(stageFolder, expectedFolder);
            if (!Directory.Exists(folder))
            {
                error = $"Archive '{archiveFile}' holds a file named '{expectedFolder}' where the folder '{expectedFolder}/' is expected";
                return false;
            }

            if (!Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any())
            {
                error = $"Archive '{archiveFile}': the folder '{expectedFolder}/' holds no file";
                return false;
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool HoldsNoFile(string archiveFile)
    {
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(archiveFile);
            return zip.Entries.All(e => e.FullName.EndsWith('/'));
        }
        catch (InvalidDataException)
        {
            // Not an archive at all: the unpacking says so with its own words.
            return false;
        }
    }

    private static string? VetTopLevel(string archiveFile, string expected, IReadOnlyCollection<string> names)
    {
        if (names.Count == 0)
        {
            return $"Archive '{archiveFile}' is empty; the folder '{expected}/' is expected";
        }

        if (names.FirstOrDefault(n => !n.Equals(expected, StringComparison.Ordinal)) is not { } stray)
        {
            return null;
        }

        return names.Contains(expected, StringComparer.Ordinal)
            ? $"Archive '{archiveFile}' holds '{stray}' beside the folder '{expected}/'; nothing was unpacked"
            : $"Archive '{archiveFile}' holds '{stray}' instead of the folder '{expected}/' (names are matched exactly); nothing was unpacked";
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
