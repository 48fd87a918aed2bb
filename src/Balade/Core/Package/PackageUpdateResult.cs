namespace Balade.Core.Package;

/// <summary>How a package update ended.</summary>
public enum PackageUpdateOutcome
{
    /// <summary>No download was due (same version, a newer local one, or development mode): the local package serves.</summary>
    UpToDate,

    /// <summary>The server's newer version was downloaded, unpacked and recorded.</summary>
    Installed,

    /// <summary>The server could not be asked; the package already on disk serves as it is.</summary>
    OfflineWithCache,

    /// <summary>No usable package: the download screen keeps its buttons.</summary>
    Failed,

    /// <summary>The update failed; the usable package already installed serves, and the next start tries again.</summary>
    KeptInstalled,
}

/// <summary>
/// The end of one package update. <see cref="ServerVersion"/> is null when the server was never asked or
/// did not answer; <see cref="LocalVersion"/> is -1 when no version was read from disk. <see cref="Message"/>
/// says why the server was not used (offline) or why the update failed, and is empty otherwise.
/// </summary>
public sealed record PackageUpdateResult(PackageUpdateOutcome Outcome, int LocalVersion, int? ServerVersion, string Message)
{
    /// <summary>A package is ready on disk.</summary>
    public bool IsLoaded => Outcome != PackageUpdateOutcome.Failed;

    /// <summary>The server answered that it has no such visit (HTTP 404 on its version).</summary>
    public bool NotOnServer { get; init; }

    public static PackageUpdateResult Failure(string message, int localVersion = -1, int? serverVersion = null) =>
        new(PackageUpdateOutcome.Failed, localVersion, serverVersion, message);
}
