using System.Globalization;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// Brings a visit's package on disk up to date with the content server: tidies what an interrupted update
/// left, compares the versions, and on a newer server version (on a mobile device) downloads and unpacks
/// the archives one by one, recording the new version only once every archive landed. A routine: when it
/// ends, <see cref="Result"/> says how.
/// </summary>
public sealed class PackageUpdater
{
    private readonly Engine _engine;
    private readonly VisitPackageSettings _settings;
    private readonly VisitPackagePaths _paths;
    private readonly IPackageUpdateView _view;

    public PackageUpdater(Engine engine, VisitPackageSettings settings, VisitPackagePaths paths, IPackageUpdateView view)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(view);
        _engine = engine;
        _settings = settings;
        _paths = paths;
        _view = view;
    }

    /// <summary>Set when the routine of <see cref="Run"/> ends; null before and when it was stopped.</summary>
    public PackageUpdateResult? Result { get; private set; }

    public IEnumerator<Wait?> Run(string visit, bool hasUniversal)
    {
        Result = null;
        if (!IsPlainName(visit))
        {
            // The name becomes file names in the data directory: it must not lead anywhere else.
            var refusal = $"DownloadBalade.loadBalade: '{visit}' is not a visit name (letters, digits, '_', '-' and '.' only)";
            _engine.Log.Error(refusal);
            Result = PackageUpdateResult.Failure(refusal);
            yield break;
        }

        RecoverInterruptedUpdate();
        var check = new PackageVersionCheck(_engine.Log, _settings, _paths);
        using (var checking = check.Run(visit))
        {
            while (checking.MoveNext())
            {
                yield return checking.Current;
            }
        }

        var versions = check.Result!;
        var decision = OutcomeWithoutDownload(versions);
        if (decision is not null)
        {
            Result = decision;
            yield break;
        }

        foreach (var step in ArchiveStep.For(visit, hasUniversal))
        {
            var download = new ArchiveDownload(_engine, _settings, _paths, _view);
            yield return Wait.For(download.Run(step));
            if (!download.Succeeded)
            {
                _engine.Log.Error(step.FailureMessage);
                Result = PackageUpdateResult.Failure(step.FailureMessage, versions.Local, versions.Server);
                yield break;
            }
        }

        Result = RecordVersion(visit, versions);
    }

    /// <summary>Letters, digits, '_', '-' and '.', at most 128 characters, and neither "." nor "..".</summary>
    internal static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".."
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    // The outcome when no archive is to be downloaded; null when the update goes ahead.
    private PackageUpdateResult? OutcomeWithoutDownload(PackageVersions versions)
    {
        if (!versions.ServerAnswered)
        {
            return versions.Local > 0
                ? new PackageUpdateResult(PackageUpdateOutcome.OfflineWithCache, versions.Local, null, versions.ServerError)
                : PackageUpdateResult.Failure(versions.ServerError, versions.Local) with { NotOnServer = versions.NotOnServer };
        }

        if (versions.Server <= 0 && versions.Local <= 0)
        {
            return PackageUpdateResult.Failure("no usable version, neither on the server nor on disk", versions.Local, versions.Server);
        }

        if (versions.Local < versions.Server && _settings.RunsOnMobile(_engine))
        {
            return null;
        }

        _engine.Log.Info("loadBalade - end");
        return new PackageUpdateResult(PackageUpdateOutcome.UpToDate, versions.Local, versions.Server, string.Empty);
    }

    private PackageUpdateResult RecordVersion(string visit, PackageVersions versions)
    {
        var versionFile = _paths.VersionFile(visit);
        try
        {
            Directory.CreateDirectory(_paths.BundlePath);

            // Written only now, and atomically: until every archive landed the old version keeps naming the package.
            AtomicFile.WriteAllText(versionFile, versions.Server.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = $"DownloadBalade.loadBalade: the version file {versionFile} cannot be written: {e.Message}";
            _engine.Log.Error(failure);
            return PackageUpdateResult.Failure(failure, versions.Local, versions.Server);
        }

        _engine.Log.Info("loadBalade - end");
        return new PackageUpdateResult(PackageUpdateOutcome.Installed, versions.Local, versions.Server, string.Empty);
    }

    // The folders an archive step unpacks into, as an update cut short may have left them.
    private void RecoverInterruptedUpdate()
    {
        var log = _engine.Log;
        var root = _paths.DataRoot;
        foreach (var folder in new[] { root, Path.Combine(root, "bundles"), Path.Combine(root, "bundles", "universal"), _paths.BundlePath })
        {
            foreach (var restored in PackageArchive.RecoverInterrupted(folder, e => log.Error("DownloadBalade.loadBalade: " + e)))
            {
                log.Warning("DownloadBalade.loadBalade: an interrupted update is undone, " + restored + " is back");
            }
        }
    }
}
