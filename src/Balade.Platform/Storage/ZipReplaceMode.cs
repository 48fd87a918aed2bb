namespace Balade.Platform.Storage;

/// <summary>What <see cref="SafeZip"/> replaces once an archive has been unpacked in full.</summary>
public enum ZipReplaceMode
{
    /// <summary>The target folder becomes exactly the archive's content.</summary>
    WholeFolder,

    /// <summary>
    /// Each top-level folder or file of the archive replaces the one of the same name in the target;
    /// the target's other content stays. Suits archives that carry one subfolder of a shared folder.
    /// </summary>
    TopLevelEntries,
}
