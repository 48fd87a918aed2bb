using Balade.Platform;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// One archive step of a package update: the transfer into P/<i>rel</i>.zip, watched for stalls, then the
/// unpacking into the step's folder and the archive's removal. The screen hears of the bar and the step's state.
/// </summary>
internal sealed class ArchiveDownload(Engine engine, VisitPackageSettings settings, VisitPackagePaths paths, IPackageUpdateView view)
{
    /// <summary>True once the last <see cref="Run"/> unpacked its archive.</summary>
    public bool Succeeded { get; private set; }

    private float Now => (float)engine.Time.Time;

    public IEnumerator<Wait?> Run(ArchiveStep step)
    {
        var log = engine.Log;
        Succeeded = false;
        view.ArchiveStepChanged(ArchiveStepState.Running);
        var root = paths.DataRoot;
        Directory.CreateDirectory(root);
        var rel = step.RelativePath;
        var url = (settings.ContentBaseUrl + "mirelande/" + rel + ".zip").ToLowerInvariant();
        var archiveFile = Path.Combine(root, rel + ".zip");
        log.Info("DownloadBalade.downloadAndReplace - lURL: " + url);

        // Disposed also when the routine is stopped with its object, so a transfer never outlives the screen.
        using var request = HttpRequest.Get(url, new HttpGetOptions { DestinationFile = archiveFile });
        var stall = new TransferStallWatch(settings.StallSeconds, Now);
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
            request.Dispose();

            // A cancelled transfer removes its partial file as it ends; the step ends after it.
            yield return Wait.Until(() => request.IsDone);
            view.ArchiveStepChanged(ArchiveStepState.Failed);
            yield break;
        }

        request.Dispose();
        var target = Path.Combine(root, step.FolderPart);
        Directory.CreateDirectory(target);
        view.ShowProgress(step.At(0.85f));
        yield return Wait.EndOfFrame;

        log.Info("begin unzip: " + archiveFile);
        view.ShowProgress(step.At(0.9f));
        yield return Wait.EndOfFrame;

        if (!Unpack(archiveFile, target, step))
        {
            view.ArchiveStepChanged(ArchiveStepState.Failed);
            yield break;
        }

        log.Info("end unzip");
        view.ShowProgress(step.At(0.95f));
        yield return Wait.EndOfFrame;

        FileStore.DeleteFile(archiveFile);
        view.ShowProgress(step.To);
        Succeeded = true;
        view.ArchiveStepChanged(ArchiveStepState.Done);
    }

    private bool Unpack(string archiveFile, string target, ArchiveStep step)
    {
        var log = engine.Log;
        if (!PackageArchive.TryUnpack(archiveFile, target, step.NamePart, out var replaced, out var unzipError))
        {
            log.Error($"DownloadBalade.downloadAndReplace: {unzipError}");
            FileStore.DeleteFile(archiveFile);
            return false;
        }

        // The archive's own folders replaced their namesakes; a folder of this step spelt in another case is emptied as before.
        var stepFolder = Path.Combine(paths.DataRoot, step.RelativePath);
        if (!replaced.Contains(step.NamePart, StringComparer.OrdinalIgnoreCase) && Directory.Exists(stepFolder))
        {
            ClearFolder(stepFolder);
        }

        return true;
    }

    private void ClearFolder(string folder)
    {
        engine.Log.Info("clearFolder: " + folder);
        try
        {
            FileStore.ClearDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"DownloadBalade.clearFolder: {e.Message}");
        }
    }
}
