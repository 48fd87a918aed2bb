using System.Runtime.InteropServices;
using Balade.Platform.Diagnostics;

namespace Balade.Platform.Hosting;

/// <summary>
/// How the C library's allocator may grow. glibc gives every thread that allocates its own arena, up to eight
/// per core; the software renderer's threads and the decoding workers each keep the pictures' freed buffers
/// in theirs, so the process holds on to far more memory than it uses. Two arenas are plenty for one window.
/// Left to itself glibc also raises its threshold for mapping a block on its own to the size of the last such
/// block freed: after the first picture is released, the next pictures' storage (megabytes each) is carved out
/// of the heap, where freeing it leaves holes the heap never gives back. A fixed threshold keeps every block of
/// a picture's size in a mapping of its own, returned whole when it is freed.
/// </summary>
public static class NativeHeap
{
    public const int Arenas = 2;

    /// <summary>Blocks from this size on get a mapping of their own (glibc's own starting value, kept fixed).</summary>
    public const int MapThreshold = 128 << 10;

    // M_ARENA_MAX and M_MMAP_THRESHOLD in glibc's malloc.h.
    private const int ArenaMaxOption = -8;
    private const int MapThresholdOption = -3;

    /// <summary>Limits the allocator's arenas and fixes its mapping threshold; call it first thing, before threads are started. False (logged) where it cannot.</summary>
    public static bool Configure(Logger? log = null) => Set(ArenaMaxOption, Arenas, "arenas", log) & Set(MapThresholdOption, MapThreshold, "mapping threshold", log);

    /// <summary>
    /// Hands the free pages inside the allocator's heaps back to the system; worth it after large frees (a screen's
    /// pictures), not every frame: it walks the whole heap. True when it gave some back; false when there was
    /// nothing to give or there is no such call (not glibc).
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return Native.malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool Set(int option, int value, string what, Logger? log)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            if (Native.mallopt(option, value) == 1)
            {
                return true;
            }

            log?.Warning($"NativeHeap.Configure: the C library refused to set its {what} to {value}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to limit).
            log?.Warning($"NativeHeap.Configure: {e.Message}");
        }

        return false;
    }

    private static class Native
    {
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int mallopt(int param, int value);

        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int malloc_trim(nuint pad);
    }
}
