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

    /// <summary>GL_RENDERER of the current context; null when no GL library or no context answers.</summary>
    public static unsafe string? Read()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }

            if (!NativeLibrary.TryGetExport(library, "glGetString", out var export))
            {
                continue;
            }

            var getString = (delegate* unmanaged<uint, byte*>)export;
            var text = getString(GlRendererName);
            return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        }

        return null;
    }
}
