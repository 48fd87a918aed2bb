using System.Runtime.InteropServices;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// The name of the OpenGL renderer of the current context (GL_RENDERER), and whether it rasterises on the
/// CPU. raylib does not expose glGetString, so it is read from the system's GL library, which dispatches to
/// the context the window made current on this thread.
/// </summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Mesa's CPU rasterisers (llvmpipe, softpipe, the old swrast that calls itself "Software Rasterizer",
    // lavapipe behind zink), Google's SwiftShader and Windows' fallback GDI driver.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "swiftshader", "gdi generic"];

    internal static readonly string[] LibraryNames = OperatingSystem.IsWindows()
        ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>True when <paramref name="renderer"/> names a renderer that draws on the CPU; an unknown name is a GPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        !string.IsNullOrWhiteSpace(renderer) && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static nint s_getError = -1;

    /// <summary>GL_RENDERER of the current context; null when no GL library or no context answers.</summary>
    public static unsafe string? Read()
    {
        if (Export("glGetString") is not { } export)
        {
            return null;
        }

        var getString = (delegate* unmanaged<uint, byte*>)export;
        var text = getString(GlRendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>The oldest error flag the current context raised since the last call, 0 when none (or no GL library).</summary>
    public static unsafe uint LastError()
    {
        if (s_getError == -1)
        {
            s_getError = Export("glGetError") ?? 0;
        }

        return s_getError == 0 ? 0u : ((delegate* unmanaged<uint>)s_getError)();
    }

    /// <summary>Clears the error flags raised so far, so that the next <see cref="LastError"/> speaks of what follows.</summary>
    public static void DrainErrors()
    {
        // A context keeps one flag per kind of error: a handful of reads empties it.
        for (var i = 0; i < 8 && LastError() != 0; i++)
        {
        }
    }

    private static nint? Export(string function)
    {
        foreach (var name in LibraryNames)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var export))
            {
                return export;
            }
        }

        return null;
    }
}
