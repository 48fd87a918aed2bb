using System.Runtime.InteropServices;
using Balade.Platform.Diagnostics;

namespace Balade.Platform.Hosting;

/// <summary>
/// How the C library's allocator may grow. glibc gives every thread that allocates its own arena, up to eight
/// per core; the software renderer's threads and the decoding workers each keep the pictures' freed buffers
/// in theirs, so the process holds on to far more memory than it uses. Two arenas are plenty for one window.
/// </summary>
public static class NativeHeap
{
    public const int Arenas = 2;

    // M_ARENA_MAX in glibc's malloc.h.
    private const int ArenaMaxOption = -8;

    /// <summary>Limits the allocator's arenas; call it first thing, before threads are started. False (logged) where it cannot.</summary>
    public static bool LimitArenas(Logger? log = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            if (Native.mallopt(ArenaMaxOption, Arenas) == 1)
            {
                return true;
            }

            log?.Warning($"NativeHeap.LimitArenas: the C library refused to limit its arenas to {Arenas}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to limit).
            log?.Warning($"NativeHeap.LimitArenas: {e.Message}");
        }

        return false;
    }

    private static class Native
    {
        [DllImport("libc")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int mallopt(int param, int value);
    }
}
