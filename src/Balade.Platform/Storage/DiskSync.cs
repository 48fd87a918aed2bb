using System.Runtime.InteropServices;

namespace Balade.Platform.Storage;

/// <summary>
/// Forces written files and folder entries to the disk, so that a power cut after a rename finds the
/// renamed content whole. A rename is only as durable as the folder that records it: on Unix the folder
/// is synced too. On Windows folders need no sync (the file system journals its metadata).
/// </summary>
public static class DiskSync
{
    /// <summary>Syncs one file's content to the disk.</summary>
    public static void File(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
            return;
        }

        SyncUnix(path);
    }

    /// <summary>Syncs a folder's entries (the names in it, not what they hold).</summary>
    public static void Folder(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            SyncUnix(path);
        }
    }

    /// <summary>Syncs every file and folder under <paramref name="root"/>, the root included, deepest first.</summary>
    public static void Tree(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            File(file);
        }

        foreach (var folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length))
        {
            Folder(folder);
        }

        Folder(root);
    }

    private static void SyncUnix(string path)
    {
        var fd = Native.open(path, 0);
        if (fd < 0)
        {
            throw new IOException($"'{path}' cannot be opened to be synced (errno {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (Native.fsync(fd) != 0)
            {
                throw new IOException($"'{path}' cannot be synced to the disk (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
