using System.IO.Compression;
using Balade.Platform.Assets;

namespace Balade.Core;

/// <summary>
/// Unpacks one downloaded archive of the visit package into its folder. The whole archive is checked and
/// unpacked beside the target first (names, sizes, CRC-32); only then does each top-level folder or file of
/// the archive replace its namesake. A damaged archive therefore leaves the package on disk as it was.
/// </summary>
internal static class PackageArchive
{
    /// <summary>Unpacks <paramref name="archiveFile"/> into <paramref name="targetFolder"/>; false with the reason on failure.</summary>
    public static bool TryUnpack(string archiveFile, string targetFolder, out IReadOnlyCollection<string> topLevelNames, out string error)
    {
        topLevelNames = [];
        try
        {
            topLevelNames = TopLevelNames(archiveFile);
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
