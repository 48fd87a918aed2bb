using System.Globalization;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// Brings a visit's package on disk up to date with the content server: tidies what an interrupted update
/// left, compares the versions, and on a newer server version (on a mobile device) downloads and stages
/// every archive, checks that the staged update can start the visit, and switches it in with its version in
/// one step (<see cref="PackageSwitch"/>). A failed update leaves the installed package as it was and, when
/// that one is usable, starts it. A routine: when it ends, <see cref="Result"/> says how.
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

        RecoverInterruptedUpdate(visit);
        var check = new PackageVersionCheck(_engine.Log, _settings, _paths, _engine.Services.Get<PackageVersionPrefetch>());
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

        var steps = ArchiveStep.For(visit, hasUniversal);
        var switcher = new PackageSwitch(_engine.Log, _paths);
        string staging;
        try
        {
            staging = switcher.PrepareStaging(visit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Result = FailOpen(visit, $"DownloadBalade.loadBalade: the staging folder cannot be prepared: {e.Message}", versions);
            yield break;
        }

        var empty = new List<ArchiveStep>();
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var download = new ArchiveDownload(_engine, _settings, _paths, _view);
            yield return Wait.For(download.Run(step, StageFolder(staging, i)));
            if (!download.Succeeded)
            {
                switcher.Discard(visit);
                Result = FailOpen(visit, step.FailureMessage, versions);
                yield break;
            }

            if (download.StagedEmpty)
            {
                empty.Add(step);
            }
        }

        Result = Switch(visit, steps, empty, staging, switcher, versions);
    }

    private static string StageFolder(string staging, int index) => Path.Combine(staging, "step" + index.ToString(CultureInfo.InvariantCulture));

    // Every archive is staged: the update must be usable, and on the disk, before it replaces anything.
    private PackageUpdateResult Switch(string visit, IReadOnlyList<ArchiveStep> steps, List<ArchiveStep> empty, string staging, PackageSwitch switcher, PackageVersions versions)
    {
        var config = steps.Select((s, i) => (Step: s, Index: i)).First(s => s.Step.IsConfig);
        var document = DocumentIn(Path.Combine(StageFolder(staging, config.Index), ArchiveStep.ConfigFolder), visit);

        // A visit of built-in templates has no bundles; one whose document names its own resources cannot do without them.
        var problem = VisitDocumentCheck.Problem(document);
        if (problem is null && empty.Count > 0 && VisitDocumentCheck.FirstResourceUnder(document, visit.ToLowerInvariant() + "/") is { } used)
        {
            problem = $"the bundle archive {string.Join(", ", empty.Select(s => s.RelativePath + ".zip"))} is empty, yet {Path.GetFileName(document)} uses '{used}'";
        }

        if (problem is not null)
        {
            switcher.Discard(visit);
            return FailOpen(visit, "DownloadBalade.loadBalade: the update is refused, " + problem, versions);
        }

        var moves = steps.Select((s, i) => new SwitchMove("step" + i.ToString(CultureInfo.InvariantCulture) + "/" + s.TopFolder, s.TargetRelativePath)).ToList();

        // The design empties the step's own folder; where it is spelt otherwise than the archive's folder it goes aside too.
        var retired = OperatingSystem.IsLinux()
            ? steps.Where(s => !s.IsConfig && s.RelativePath.TrimEnd('/') != s.TargetRelativePath && Directory.Exists(Path.Combine(_paths.DataRoot, s.RelativePath)))
                .Select(s => s.RelativePath).ToList()
            : [];
        var plan = new SwitchPlan(visit, versions.Server, moves, retired);
        try
        {
            DiskSync.Tree(staging);
            _engine.Log.Info($"DownloadBalade.loadBalade: version {versions.Server.ToString(CultureInfo.InvariantCulture)} staged, checked and synced");
            Directory.CreateDirectory(_paths.BundlePath);
            switcher.Commit(plan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Before the journal nothing changed; after it the switch is replayed, now or at the next start.
            var failure = $"DownloadBalade.loadBalade: the switch to version {versions.Server.ToString(CultureInfo.InvariantCulture)} failed: {e.Message}";
            if (switcher.Recover().Contains(visit))
            {
                _engine.Log.Info("loadBalade - end");
                return new PackageUpdateResult(PackageUpdateOutcome.Installed, versions.Local, versions.Server, string.Empty);
            }

            switcher.Discard(visit);
            return FailOpen(visit, failure, versions);
        }

        _engine.Log.Info("loadBalade - end");
        return new PackageUpdateResult(PackageUpdateOutcome.Installed, versions.Local, versions.Server, string.Empty);
    }

    /// <summary>
    /// An update that could not be made: with a usable package installed the visit starts on it (and the next
    /// start tries again, the version file being unchanged); without one the download screen keeps its buttons.
    /// </summary>
    private PackageUpdateResult FailOpen(string visit, string message, PackageVersions versions)
    {
        _engine.Log.Error(message);
        var installed = InstalledProblem(visit, versions.Local);
        if (installed is not null)
        {
            return PackageUpdateResult.Failure(message, versions.Local, versions.Server);
        }

        _engine.Log.Warning($"DownloadBalade.loadBalade: the update to version {versions.Server.ToString(CultureInfo.InvariantCulture)} failed; version {versions.Local.ToString(CultureInfo.InvariantCulture)}, installed, is used");
        return new PackageUpdateResult(PackageUpdateOutcome.KeptInstalled, versions.Local, versions.Server, message);
    }

    private string? InstalledProblem(string visit, int local) =>
        local <= 0
            ? "no version is installed"
            : VisitDocumentCheck.Problem(DocumentIn(Path.Combine(_paths.DataRoot, ArchiveStep.ConfigFolder), visit));

    // The visit's document under its exact name; else the one file whose name differs only in letter case
    // (the packager keeps the source folder's spelling, while the visit may be named otherwise).
    private string DocumentIn(string folder, string visit)
    {
        var exact = Path.Combine(folder, visit + ".config");
        if (File.Exists(exact) || !Directory.Exists(folder))
        {
            return exact;
        }

        var variants = Directory.GetFiles(folder, "*.config")
            .Where(f => Path.GetFileName(f).Equals(visit + ".config", StringComparison.OrdinalIgnoreCase)).ToArray();
        if (variants.Length != 1)
        {
            return exact;
        }

        _engine.Log.Warning($"DownloadBalade.loadBalade: the document of {visit} is spelt {Path.GetFileName(variants[0])}");
        return variants[0];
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

    // The folders an archive step unpacks into, as an update cut short may have left them.
    private void RecoverInterruptedUpdate(string visit)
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

        // An archive still on disk was being downloaded or unpacked when the process stopped.
        foreach (var step in ArchiveStep.For(visit, ArchiveStep.HasUniversal(visit)))
        {
            var archive = Path.Combine(root, step.RelativePath + ".zip");
            try
            {
                FileStore.DeleteFile(archive);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"DownloadBalade.loadBalade: {archive}: {e.Message}");
            }
        }

        new PackageSwitch(log, _paths).Recover();
    }
}
