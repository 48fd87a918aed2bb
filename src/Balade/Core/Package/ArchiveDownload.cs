using System.Globalization;
using Balade.Platform;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// One archive step of a package update: the transfer into P/<i>rel</i>.zip (capped in size, watched for a
/// stall or a trickle), then the unpacking into the step's folder of the staging area, where the archive's
/// one top folder must carry exactly the expected name, and the archive's removal. Nothing of the installed
/// package is touched: the switch comes once every step is staged. The screen hears of the bar and the step's state.
/// </summary>
internal sealed class ArchiveDownload(Engine engine, VisitPackageSettings settings, VisitPackagePaths paths, IPackageUpdateView view)
{
    /// <summary>True once the last <see cref="Run"/> staged its archive.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>True when the staged bundle archive held no file (see <see cref="PackageArchive.TryStage"/>).</summary>
    public bool StagedEmpty { get; private set; }

    private float Now => (float)engine.Time.Time;

    public IEnumerator<Wait?> Run(ArchiveStep step, string stageFolder)
    {
        var log = engine.Log;
        Succeeded = false;
        StagedEmpty = false;
        view.ArchiveStepChanged(ArchiveStepState.Running);
        var root = paths.DataRoot;
        Directory.CreateDirectory(root);
        var rel = step.RelativePath;
        var url = (settings.ContentBaseUrl + "mirelande/" + rel + ".zip").ToLowerInvariant();
        var archiveFile = Path.Combine(root, rel + ".zip");
        log.Info("DownloadBalade.downloadAndReplace - lURL: " + url);

        // Disposed also when the routine is stopped with its object, so a transfer never outlives the screen.
        using var request = HttpRequest.Get(url, new HttpGetOptions { DestinationFile = archiveFile, MaxBytes = settings.MaxArchiveBytes });
        var stall = new TransferStallWatch(settings.StallSeconds, Now, settings.RateWindowSeconds, settings.MinBytesPerSecond);
        var loopError = false;
        while (!request.IsDone && request.Error.Length == 0 && !loopError)
        {
            view.TransferPolled();
            var fraction = request.Progress;
            loopError = stall.Observe(fraction, request.BytesReceived, Now);
            view.ShowProgress(step.At(0.8f * fraction));
            yield return Wait.Seconds(0.2);
        }

        if (request.Error.Length > 0 || loopError)
        {
            log.Info(request.Error + ", loopError: " + (loopError ? "True" : "False"));
            if (loopError)
            {
                log.Error("DownloadBalade.downloadAndReplace: " + url + " stalled: " + stall.Reason);
            }

            request.Dispose();

            // A cancelled transfer removes its partial file as it ends; the step ends after it.
            yield return Wait.Until(() => request.IsDone);
            FileStore.DeleteFile(archiveFile);
            view.ArchiveStepChanged(ArchiveStepState.Failed);
            yield break;
        }

        request.Dispose();
        view.ShowProgress(step.At(0.85f));
        yield return Wait.EndOfFrame;

        log.Info("begin unzip: " + archiveFile);
        view.ShowProgress(step.At(0.9f));
        yield return Wait.EndOfFrame;

        var unpacked = Unpack(archiveFile, stageFolder, step);
        FileStore.DeleteFile(archiveFile);
        if (!unpacked)
        {
            view.ArchiveStepChanged(ArchiveStepState.Failed);
            yield break;
        }

        log.Info("end unzip");
        view.ShowProgress(step.At(0.95f));
        yield return Wait.EndOfFrame;

        view.ShowProgress(step.To);
        Succeeded = true;
        view.ArchiveStepChanged(ArchiveStepState.Done);
    }

    private bool Unpack(string archiveFile, string stageFolder, ArchiveStep step)
    {
        var log = engine.Log;
        var (cap, free) = UnpackCap();
        if (!PackageArchive.TryStage(archiveFile, stageFolder, step.TopFolder, cap, allowEmpty: !step.IsConfig, out var empty, out var unzipError))
        {
            var disk = free is { } f && cap < settings.MaxUnpackBytes
                ? $" (the disk has {f.ToString(CultureInfo.InvariantCulture)} bytes free, {settings.DiskReserveBytes.ToString(CultureInfo.InvariantCulture)} of which stay free)"
                : string.Empty;
            log.Error($"DownloadBalade.downloadAndReplace: {unzipError}{disk}");
            return false;
        }

        StagedEmpty = empty;
        return true;
    }

    // An archive may declare any size: it must also fit on the disk, with room to spare.
    private (long Cap, long? Free) UnpackCap()
    {
        try
        {
            var free = FreeBytes(paths.DataRoot);
            return (Math.Max(0, Math.Min(settings.MaxUnpackBytes, free - settings.DiskReserveBytes)), free);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            engine.Log.Warning($"DownloadBalade.downloadAndReplace: the free disk space is unknown ({e.Message}); only the size limit applies");
            return (settings.MaxUnpackBytes, null);
        }
    }

    /// <summary>The space free for this process on the file system that holds <paramref name="folder"/>.</summary>
    internal static long FreeBytes(string folder) =>
        (DriveFor(folder) ?? new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder))!)).AvailableFreeSpace;

    // The mount that holds the folder: the longest mount point it lies under.
    private static DriveInfo? DriveFor(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return DriveInfo.GetDrives()
            .Where(d => d.IsReady && full.StartsWith(Path.TrimEndingDirectorySeparator(d.RootDirectory.FullName) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .MaxBy(d => d.RootDirectory.FullName.Length);
    }
}
