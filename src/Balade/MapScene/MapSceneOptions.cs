namespace Balade.MapScene;

/// <summary>How the map test scene's window opens, where the visitor's position comes from, and what the automation does.</summary>
public sealed record MapSceneOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The location source, as the command line writes it ("fixed", "sim", "gpx:FILE"…).</summary>
    public string Location { get; init; } = "fixed";

    /// <summary>Show the location line in a corner (always with the simulated walker).</summary>
    public bool ShowLocation { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DumpPath { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>The built-in resources folder; null is the one next to the program.</summary>
    public string? BuiltinRoot { get; init; }
}
