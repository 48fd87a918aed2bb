using Balade.Platform;
using Balade.Platform.Storage;

namespace Balade.Core;

/// <summary>
/// What the package downloader needs from the app's settings; the host sets it in the engine's services.
/// Without it the downloader uses the engine's <see cref="Platform.Storage.DataDirectory"/> service and the defaults below.
/// </summary>
public sealed record VisitPackageSettings
{
    /// <summary>Seconds without progress after which an archive transfer counts as stalled.</summary>
    public const double DefaultStallSeconds = 1200;

    /// <summary>The content server's base URL, scheme and host ending with "/"; "mirelande/..." follows it.</summary>
    public string ContentBaseUrl { get; init; } = "http://127.0.0.1/";

    /// <summary>The persistent data directory; none means the engine's data directory service.</summary>
    public string? DataDirectory { get; init; }

    public double StallSeconds { get; init; } = DefaultStallSeconds;

    /// <summary>True for the app as shipped: a newer server version is downloaded. False in development mode.</summary>
    public bool IsMobilePlatform { get; init; } = true;

    /// <summary>The scene file "Recommencer" reloads; none means the scene file loaded last.</summary>
    public string? StartScenePath { get; init; }

    /// <summary>The settings in <paramref name="engine"/>'s services, or the defaults.</summary>
    public static VisitPackageSettings For(Engine engine) => engine.Services.Get<VisitPackageSettings>() ?? new VisitPackageSettings();

    /// <summary>The persistent data directory P, without a trailing separator.</summary>
    public string DataRoot(Engine engine)
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory))
        {
            return new DataDirectory(DataDirectory).Root;
        }

        return (engine.Services.Get<DataDirectory>() ?? Platform.Storage.DataDirectory.Resolve()).Root;
    }
}
