using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// What the package downloader needs from the app's settings; the host sets it in the engine's services.
/// Without it the downloader uses the engine's <see cref="Platform.Storage.DataDirectory"/> service, as
/// <see cref="VisitPackagePaths"/> does, and the defaults below.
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

    /// <summary>An archive larger than this fails its transfer; real packages are a few hundred megabytes at most.</summary>
    public long MaxArchiveBytes { get; init; } = 4L << 30;

    /// <summary>
    /// A transfer that brings less than <see cref="MinBytesPerSecond"/> on average over the last
    /// <see cref="RateWindowSeconds"/> counts as stalled: a trickle is no better than silence.
    /// </summary>
    public double RateWindowSeconds { get; init; } = 60;

    public long MinBytesPerSecond { get; init; } = 1024;

    /// <summary>The version request fails after this long (a server that accepts and never answers).</summary>
    public double VersionTimeoutSeconds { get; init; } = 30;

    /// <summary>No archive unpacks to more than this, nor to more than the free disk space less <see cref="DiskReserveBytes"/>.</summary>
    public long MaxUnpackBytes { get; init; } = Platform.Storage.SafeZip.DefaultMaxTotalBytes;

    /// <summary>Disk space an update leaves free, so that a package filling the disk is refused rather than written.</summary>
    public long DiskReserveBytes { get; init; } = 64L << 20;

    /// <summary>
    /// True for the app as shipped: a newer server version is downloaded; false in development mode.
    /// None means the engine's <see cref="Display"/> service decides (true without one).
    /// </summary>
    public bool? IsMobilePlatform { get; init; }

    /// <summary>The scene file "Recommencer" reloads; none means the scene file loaded last.</summary>
    public string? StartScenePath { get; init; }

    /// <summary>The settings in <paramref name="engine"/>'s services, or the defaults.</summary>
    public static VisitPackageSettings For(Engine engine) => engine.Services.Get<VisitPackageSettings>() ?? new VisitPackageSettings();

    /// <summary>The persistent data directory P, without a trailing separator.</summary>
    public string DataRoot(Engine engine) =>
        string.IsNullOrWhiteSpace(DataDirectory) ? VisitPackagePaths.For(engine).DataRoot : new DataDirectory(DataDirectory).Root;

    public bool RunsOnMobile(Engine engine) => IsMobilePlatform ?? engine.Services.Get<Display>()?.IsMobilePlatform ?? true;
}
