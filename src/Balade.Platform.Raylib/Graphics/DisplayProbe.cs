using System.Runtime.InteropServices;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// Tells, before the window is made, whether there is a display to make it on. raylib carries on after its
/// windowing layer failed to start and then crashes in its first GL call, so on Linux an X display that cannot
/// be reached has to be caught here, with a message, instead of ending the process with a segmentation fault.
/// </summary>
internal static class DisplayProbe
{
    private static string? s_reached;

    /// <summary>Why no window can be opened here, or null when a display is there (or cannot be checked).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        return Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryOpenX11);
    }

    /// <summary>The decision, from the two variables and a way to reach an X display (true reached, false refused, null unknown).</summary>
    public static string? Problem(string? display, string? waylandDisplay, Func<string, bool?> reachX11)
    {
        ArgumentNullException.ThrowIfNull(reachX11);
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "there is no display to open the window on (DISPLAY is not set; run it in a desktop session, or under xvfb-run)"
                : null;
        }

        return reachX11(display) == false && string.IsNullOrEmpty(waylandDisplay)
            ? $"the display {display} cannot be reached (no X server answers there, or it refuses this user)"
            : null;
    }

    /// <summary>Opens a connection to the X display; null when the X library is not there to ask.</summary>
    internal static bool? TryOpenX11(string display)
    {
        if (display == s_reached)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", typeof(DisplayProbe).Assembly, DllImportSearchPath.SafeDirectories, out var library))
        {
            return null;
        }

        // Left loaded: the windowing layer loads the same library right after.
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open))
        {
            return null;
        }

        unsafe
        {
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = ((delegate* unmanaged<nint, nint>)open)(name);
                if (connection == 0)
                {
                    return false;
                }

                // Left open for the life of the process (once per display): closed just before the windowing layer
                // opened its own connection, it made about one window in eight fail to open ("Failed to open display").
                s_reached = display;
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}
