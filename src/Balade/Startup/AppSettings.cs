using System.Globalization;

namespace Balade.Startup;

/// <summary>How the app runs: defaults, then the settings file of the data directory, then the command line.</summary>
public sealed record AppSettings
{
    public const string DefaultVisit = "solvanes";

    public string Visit { get; init; } = DefaultVisit;

    /// <summary>The content server's base URL; none means the embedded server of the demo content.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The persistent data directory; none means the platform's convention.</summary>
    public string? DataDirectory { get; init; }

    public string Language { get; init; } = "fr";

    /// <summary>Development mode: the app does not count as running on a mobile device.</summary>
    public bool Dev { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>A built-in scene to open instead of the start scene (e.g. "gallery").</summary>
    public string? Scene { get; init; }

    public string Location { get; init; } = "fixed";

    /// <summary>Show the location overlay: the last fix, its source and the screen's GPS points (always on with the simulated walker and in development mode).</summary>
    public bool ShowLocation { get; init; }

    /// <summary>Seconds without progress after which a download counts as stalled.</summary>
    public double StallSeconds { get; init; } = 1200;

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Dump { get; init; }

    public string? Script { get; init; }

    /// <summary>4× multisampling: "on", "off" or "auto" (on with a GPU, off on a software renderer).</summary>
    public string Msaa { get; init; } = "auto";

    /// <summary>Draw the frame time in a corner of the window.</summary>
    public bool ShowFps { get; init; }

    /// <summary>What <see cref="Msaa"/> asks of the window: true or false forces it, null leaves it to the renderer.</summary>
    public bool? Antialias => Msaa switch
    {
        "on" => true,
        "off" => false,
        _ => null,
    };

    /// <summary>
    /// A visit name is a file name in the package (its version file, its configuration file): letters, digits,
    /// "_" and "-" only, so that no name can point elsewhere on disk or on the server.
    /// </summary>
    public static bool IsValidVisitName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Reads "WIDTHxHEIGHT"; both at least 160 pixels.</summary>
    public static bool TryParseWindow(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 16384 && height is >= 160 and <= 16384;
    }
}
