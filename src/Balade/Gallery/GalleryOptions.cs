namespace Balade.Gallery;

/// <summary>How the gallery window opens and what the automation does in it (all optional but the size).</summary>
public sealed record GalleryOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Run this many frames, then quit; null runs until the window closes or a script ends.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Write the scene tree of the last frame to this JSON file.</summary>
    public string? DumpPath { get; init; }

    /// <summary>Run this script of automation steps.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The built-in resources folder; null is the one next to the program.</summary>
    public string? BuiltinRoot { get; init; }
}
