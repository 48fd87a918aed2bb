/*
 * Runs package updates against a local server that can be told to fail, and checks the result each
 * one leaves behind. The first test drives a whole DownloadScene and reads LastUpdate from its
 * downloader; the second builds a PackageUpdater itself and gives it a RecordingView, whose lists
 * are compared with the expected order of calls. xUnit makes a new instance for each case, so
 * InitializeAsync starts a separate server before each body runs.
 */
using Balade.Core.Package;
using Balade.Platform.Scene;

namespace Balade.Tests.Download;

/// <summary>The record an update ends with, and the updater driving a screen other than the download screen.</summary>
public sealed class PackageUpdateResultTests : IAsyncLifetime
{
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The body reads the situation labels, 'offline' as a prefix and four others by exact match,
    /// so renaming one can change what is arranged. A local version of -1 means no version file is
    /// written; a null server version means none was obtained.
    /// </summary>
    [Theory]
    [InlineData("first run", PackageUpdateOutcome.Installed, -1, 12, "")]
    [InlineData("same version", PackageUpdateOutcome.UpToDate, 12, 12, "")]
    [InlineData("desktop", PackageUpdateOutcome.UpToDate, 5, 12, "")]
    [InlineData("offline with cache", PackageUpdateOutcome.OfflineWithCache, 12, null, "connection refused")]
    [InlineData("offline without cache", PackageUpdateOutcome.Failed, -1, null, "connection refused")]
    [InlineData("bundles missing", PackageUpdateOutcome.Failed, 5, 12, "loadBalade - DownloadError config bundles")]
    [InlineData("no version anywhere", PackageUpdateOutcome.Failed, -1, 0, "no usable version")]
    [InlineData("bad name", PackageUpdateOutcome.Failed, -1, null, "'../solvanes' is not a visit name")]
    public void TheUpdate_EndsWithItsOutcome_TheVersionsItSaw_AndWhyWhenTheServerWasNotUsed(
        string situation, PackageUpdateOutcome outcome, int local, int? server, string message)
    {
        TestPackage.PublishOn(_server, "solvanes", 12);
        var offline = situation.StartsWith("offline", StringComparison.Ordinal);
        using var scene = new DownloadScene(offline ? PackageDownloadTests.RefusedBaseUrl() : _server.BaseUrl, mobile: situation != "desktop");
        if (local > 0)
        {
            // Just the version number goes on disk, without document or bundles. With 12 that is
            // enough to count as up to date, or as a cache when offline; with 5 and a missing
            // archive the run still ends as Failed.
            Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
            File.WriteAllText(scene.VersionFile("solvanes"), local.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (situation == "bundles missing")
        {
            _server.SetFault("mirelande/bundles/android/solvanes.zip", Fault.NotFound);
        }
        else if (situation == "no version anywhere")
        {
            // Replaces the 12 published above. The result then carries server version 0, not null,
            // although the outcome is Failed.
            _server.Publish("mirelande/bundles/solvanes.dat", "0");
        }

        scene.Download(situation == "bad name" ? "../solvanes" : "solvanes");

        var result = scene.Downloader.LastUpdate;
        Assert.NotNull(result);
        Assert.Equal((outcome, local, server), (result.Outcome, result.LocalVersion, result.ServerVersion));
        if (message.Length == 0)
        {
            Assert.Empty(result.Message);
        }
        else
        {
            Assert.Contains(message, result.Message, StringComparison.Ordinal);
        }

        Assert.Equal(result.IsLoaded, DownloadBalade.isBaladeLoaded());
        Assert.Equal(!result.IsLoaded, scene.ButtonsShown);
    }

    [Fact]
    public void TheUpdater_DrivesAnyScreen_ThroughItsSteps_AndRecordsTheVersionOnlyAtTheEnd()
    {
        TestPackage.PublishOn(_server, "corvasse", 7, universal: true);
        using var scene = new DownloadScene(_server.BaseUrl);
        var settings = scene.Settings;
        var view = new RecordingView(() => File.Exists(scene.VersionFile("corvasse")));
        var updater = new PackageUpdater(scene.Engine, settings, new VisitPackagePaths(scene.DataRoot), view);

        // The scene's downloader merely hosts this routine, which is why its own LastUpdate can
        // still be null at the end.
        scene.Downloader.StartRoutine(updater.Run("corvasse", hasUniversal: true));
        scene.RunUntil(() => updater.Result is not null);

        Assert.Equal(PackageUpdateOutcome.Installed, updater.Result!.Outcome);
        Assert.Equal("7", scene.LocalVersion("corvasse"));
        Assert.Equal(
            [ArchiveStepState.Running, ArchiveStepState.Done, ArchiveStepState.Running, ArchiveStepState.Done, ArchiveStepState.Running, ArchiveStepState.Done],
            view.States);
        // The version file was absent even at the last Done, yet it holds 7 by now, so it is
        // written after the last step change.
        Assert.DoesNotContain(true, view.VersionWrittenAtStep);
        Assert.All(view.StateAtPolls, s => Assert.Equal(ArchiveStepState.Running, s));
        Assert.Equal(view.Bar.Order(), view.Bar);
        // The pattern compares floats exactly and Distinct keeps first-seen order, so each of
        // these three values must be reported as written.
        Assert.Equal([0.2f, 0.5f, 0.9f], view.Bar.Where(x => x is 0.2f or 0.5f or 0.9f).Distinct());

        // The download screen itself was never touched: the updater speaks only to the view it was given.
        Assert.Equal(0f, scene.Downloader.mProgressBar!.AnchorMax.X);
        Assert.Equal(0, scene.Downloader.mDownloadResult);
        Assert.Null(scene.Downloader.LastUpdate);
    }

    private sealed class RecordingView(Func<bool> versionWritten) : IPackageUpdateView
    {
        public List<float> Bar { get; } = [];

        public List<ArchiveStepState> States { get; } = [];

        public List<bool> VersionWrittenAtStep { get; } = [];

        public void ShowProgress(float value) => Bar.Add(value);

        /// <summary>The step state current at each poll of a transfer.</summary>
        public List<ArchiveStepState?> StateAtPolls { get; } = [];

        /// <summary>
        /// Null marks a poll before any step began, which the check against Running would reject.
        /// </summary>
        public void TransferPolled() => StateAtPolls.Add(States.Count > 0 ? States[^1] : null);

        public void ArchiveStepChanged(ArchiveStepState state)
        {
            States.Add(state);
            // Evaluated inside the callback, so it captures the disk as it stands at this step.
            VersionWrittenAtStep.Add(versionWritten());
        }
    }
}
