using System.IO.Compression;

namespace Balade.Platform.Storage;

/// <summary>
/// Unpacks ZIP archives without trusting them. Every entry name is checked before anything is written
/// (no "..", no absolute or drive paths, backslashes read as separators), every entry's size and CRC-32
/// are checked while it is copied, and the whole archive goes to a staging folder beside the target that
/// replaces the target only once every entry landed. On any failure the staging folder is deleted and the
/// target is left as it was.
/// </summary>
public static class SafeZip
{
    /// <summary>Archives that unpack to more than this are refused before any byte is written.</summary>
    public const long DefaultMaxTotalBytes = 16L << 30;

    /// <summary>
    /// Unpacks the archive into <paramref name="targetFolder"/> and returns what it planned. When given,
    /// <paramref name="vetTopLevelNames"/> sees the archive's top-level names once every entry has been judged
    /// and before any byte is written; a reason it returns refuses the archive with that reason as message.
    /// </summary>
    public static ZipExtraction ExtractToDirectory(
        string archivePath,
        string targetFolder,
        IProgress<float>? progress = null,
        ZipReplaceMode mode = ZipReplaceMode.WholeFolder,
        long maxTotalBytes = DefaultMaxTotalBytes,
        Func<IReadOnlyCollection<string>, string?>? vetTopLevelNames = null)
    {
        ArgumentNullException.ThrowIfNull(archivePath);
        ArgumentNullException.ThrowIfNull(targetFolder);
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetFolder));
        var name = Path.GetFileName(target);
        if (string.IsNullOrEmpty(name))
        {
            throw new SafeZipException($"Archive '{archivePath}': cannot unpack over the root folder '{target}'");
        }

        RecoverInterrupted(target);
        FileStream stream;
        try
        {
            stream = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SafeZipException($"Archive '{archivePath}' cannot be opened: {e.Message}", e);
        }

        ExtractionPlan plan;
        using (stream)
        {
            ZipArchive archive;
            try
            {
                archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            }
            catch (InvalidDataException e)
            {
                throw new SafeZipException($"Archive '{archivePath}' is damaged or truncated: {e.Message}", e);
            }

            using (archive)
            {
                plan = Plan(archive, archivePath, maxTotalBytes);
                if (vetTopLevelNames?.Invoke(plan.TopLevelNames) is { } refusal)
                {
                    throw new SafeZipException(refusal);
                }

                var parent = Path.GetDirectoryName(target)!;
                var staging = mode == ZipReplaceMode.WholeFolder
                    ? Path.Combine(parent, $".{name}.staging-{Guid.NewGuid():N}")
                    : Path.Combine(target, $".staging-{Guid.NewGuid():N}");
                try
                {
                    Directory.CreateDirectory(staging);
                    Unpack(plan, archivePath, staging, progress);
                    if (mode == ZipReplaceMode.WholeFolder)
                    {
                        SwapWholeFolder(staging, target, archivePath);
                    }
                    else
                    {
                        SwapTopLevelEntries(staging, target, archivePath);
                    }
                }
                finally
                {
                    TryDeleteFolder(staging);
                }
            }
        }

        progress?.Report(1f);
        return new ZipExtraction(plan.TopLevelNames, plan.TotalBytes);
    }

    /// <summary>Unpacks on a worker thread; poll the operation for its progress and outcome.</summary>
    public static SafeZipOperation ExtractInBackground(string archivePath, string targetFolder, ZipReplaceMode mode = ZipReplaceMode.WholeFolder) =>
        new(archivePath, targetFolder, mode);

    /// <summary>
    /// Puts back what an unpacking interrupted between its renames (a killed process, a power cut) had moved
    /// aside, and deletes the staging folders it left. Run at start-up, before the target folder is read;
    /// every unpacking also runs it first. Returns how many items were put back.
    /// </summary>
    public static int RecoverInterrupted(string targetFolder) => RecoverInterrupted(targetFolder, _ => { }).Count;

    /// <summary>
    /// As <see cref="RecoverInterrupted(string)"/>, returning the paths put back. An item that cannot be put
    /// back or deleted is reported with its path and left for the next attempt; the others are still tidied.
    /// </summary>
    public static IReadOnlyList<string> RecoverInterrupted(string targetFolder, Action<string> reportError) =>
        ZipSwapRecovery.Recover(targetFolder, reportError);

    public static bool TryExtractToDirectory(
        string archivePath, string targetFolder, out string error, IProgress<float>? progress = null, ZipReplaceMode mode = ZipReplaceMode.WholeFolder)
    {
        try
        {
            ExtractToDirectory(archivePath, targetFolder, progress, mode);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The entry name as a relative path with forward slashes, or null with <paramref name="reason"/> when it
    /// could lead out of the folder it is unpacked into. An empty result means the folder itself ("./").
    /// </summary>
    public static string? NormalizeEntryName(string fullName, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrEmpty(fullName))
        {
            reason = "has an empty name";
            return null;
        }

        foreach (var c in fullName)
        {
            if (char.IsControl(c))
            {
                reason = "has a control character in its name";
                return null;
            }
        }

        // Archives made on Windows may use backslashes; read them as separators so "..\x" cannot hide a climb.
        var name = fullName.Replace('\\', '/');
        if (name[0] == '/')
        {
            reason = "has an absolute path";
            return null;
        }

        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
        {
            reason = "has a drive letter";
            return null;
        }

        var segments = new List<string>();
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                reason = "would leave the target folder";
                return null;
            }

            if (segment.Length > 0 && segment != ".")
            {
                segments.Add(segment);
            }
        }

        return string.Join('/', segments);
    }

    private sealed record PlannedEntry(ZipArchiveEntry Entry, string RelativePath, bool IsFolder);

    private sealed record ExtractionPlan(List<PlannedEntry> Entries, long TotalBytes, IReadOnlyList<string> TopLevelNames);

    // Every entry is judged before any byte is written, so a bad name fails the archive with nothing unpacked.
    private static ExtractionPlan Plan(ZipArchive archive, string archivePath, long maxTotalBytes)
    {
        var entries = new List<PlannedEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var topLevel = new List<string>();
        var seenTopLevel = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        IReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = archive.Entries;
        }
        catch (InvalidDataException e)
        {
            throw new SafeZipException($"Archive '{archivePath}' is damaged or truncated: {e.Message}", e);
        }

        foreach (var entry in all)
        {
            var relative = NormalizeEntryName(entry.FullName, out var reason);
            if (relative is null)
            {
                throw new SafeZipException($"Archive '{archivePath}', entry '{entry.FullName}' {reason}; nothing was unpacked");
            }

            var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
            if (relative.Length == 0)
            {
                if (!isFolder)
                {
                    throw new SafeZipException($"Archive '{archivePath}', entry '{entry.FullName}' is a file without a name; nothing was unpacked");
                }

                continue;
            }

            if (!seen.Add(relative))
            {
                throw new SafeZipException($"Archive '{archivePath}', entry '{entry.FullName}' appears twice; nothing was unpacked");
            }

            if (entry.Length < 0 || (total += entry.Length) > maxTotalBytes)
            {
                throw new SafeZipException($"Archive '{archivePath}' unpacks to more than {maxTotalBytes} bytes; nothing was unpacked");
            }

            entries.Add(new PlannedEntry(entry, relative, isFolder));
            var first = relative.Split('/')[0];
            if (seenTopLevel.Add(first))
            {
                topLevel.Add(first);
            }
        }

        return new ExtractionPlan(entries, total, topLevel);
    }

    private static void Unpack(ExtractionPlan plan, string archivePath, string staging, IProgress<float>? progress)
    {
        var root = staging + Path.DirectorySeparatorChar;
        var buffer = new byte[ZipEntryCopy.BufferSize];
        long written = 0;
        var lastReported = -1f;
        void OnBytes(int count)
        {
            written += count;
            if (progress is not null && plan.TotalBytes > 0)
            {
                var fraction = (float)written / plan.TotalBytes;
                if (fraction - lastReported >= 0.01f)
                {
                    lastReported = fraction;
                    progress.Report(Math.Min(fraction, 0.999f));
                }
            }
        }

        foreach (var planned in plan.Entries)
        {
            var destination = Path.GetFullPath(Path.Combine(staging, planned.RelativePath));
            if (!destination.StartsWith(root, StringComparison.Ordinal))
            {
                throw new SafeZipException($"Archive '{archivePath}', entry '{planned.Entry.FullName}' would leave the target folder");
            }

            try
            {
                if (planned.IsFolder)
                {
                    Directory.CreateDirectory(destination);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                using var output = new FileStream(destination, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                    BufferSize = 0,
                    PreallocationSize = planned.Entry.Length,
                });
                ZipEntryCopy.CopyVerified(planned.Entry, output, buffer, OnBytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new SafeZipException($"Archive '{archivePath}', entry '{planned.Entry.FullName}': {e.Message}", e);
            }
        }
    }

    private static void SwapWholeFolder(string staging, string target, string archivePath)
    {
        var old = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.old-{Guid.NewGuid():N}");
        var hadTarget = Directory.Exists(target);
        try
        {
            if (hadTarget)
            {
                Directory.Move(target, old);
            }

            try
            {
                Directory.Move(staging, target);
            }
            catch when (hadTarget)
            {
                Directory.Move(old, target);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SafeZipException($"Archive '{archivePath}' was unpacked but could not replace '{target}': {e.Message}", e);
        }

        TryDeleteFolder(old);
    }

    private static void SwapTopLevelEntries(string staging, string target, string archivePath)
    {
        var old = Path.Combine(target, $".old-{Guid.NewGuid():N}");
        var done = new List<(string Name, bool HadPrevious)>();
        try
        {
            Directory.CreateDirectory(old);
            foreach (var item in new DirectoryInfo(staging).EnumerateFileSystemInfos())
            {
                var destination = Path.Combine(target, item.Name);
                var hadPrevious = Path.Exists(destination);
                if (hadPrevious)
                {
                    Move(destination, Path.Combine(old, item.Name));
                }

                done.Add((item.Name, hadPrevious));
                Move(item.FullName, destination);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(done, staging, target, old);
            throw new SafeZipException($"Archive '{archivePath}' was unpacked but could not replace the content of '{target}': {e.Message}", e);
        }

        TryDeleteFolder(old);
    }

    private static void RollBack(List<(string Name, bool HadPrevious)> done, string staging, string target, string old)
    {
        for (var i = done.Count - 1; i >= 0; i--)
        {
            var (name, hadPrevious) = done[i];
            var current = Path.Combine(target, name);
            try
            {
                if (Path.Exists(current))
                {
                    Move(current, Path.Combine(staging, name));
                }

                if (hadPrevious)
                {
                    Move(Path.Combine(old, name), current);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keep undoing the others; the previous copy stays in the ".old" folder for a later start.
                _ = e;
            }
        }
    }

    internal static void Move(string from, string to)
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

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = e;
        }
    }
}
