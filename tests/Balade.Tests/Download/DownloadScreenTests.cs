/*
 * Exercises the download screen built from its real template: its wiring, its pictures during a
 * wait, its restart button and a complete install of the published demo. DownloadScene supplies
 * the engine and a clock that moves 0.2 s per frame, so long waits pass in little real time. The
 * static DownloadBalade methods act through DownloadBalade.mInstance, which creating the template
 * sets; a test therefore builds its scene before starting a download.
 */
using Balade.Core.Package;
using Balade.Platform.Assets;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Tests.Download;

public sealed class DownloadScreenTests : IAsyncLifetime
{
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// No frame is run here, so these values are the ones the template leaves right after it is
    /// instantiated, including the placeholder title and visit name that a started download
    /// replaces.
    /// </summary>
    [Fact]
    public void TheTemplate_WiresTheScreen_WithFrenchButtons_HiddenUntilTheDownloadStarts()
    {
        using var scene = new DownloadScene(_server.BaseUrl);
        var downloader = scene.Downloader;

        Assert.Same(downloader, DownloadBalade.mInstance);
        Assert.NotNull(DownloadUtils.getInstance());
        Assert.False(scene.ScreenShown);
        Assert.Equal("DownloadScreen", downloader.mRootDownloadObj!.Name);
        Assert.Equal("Buttons", downloader.mButtons!.Name);
        Assert.Equal("ProgressBar", downloader.mProgressBar!.GameObject.Name);
        Assert.Equal(0f, downloader.mProgressBar.AnchorMax.X);
        Assert.Equal("Parc des Solvanes", downloader.mTitleText!.Value);
        Assert.Equal("TOLMA", downloader.mBaladeName);
        Assert.Equal("Réessayer", scene.Manager.FindChild("DownloadScreen/Buttons/RetryButton/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Recommencer", scene.Manager.FindChild("DownloadScreen/Buttons/RestartButton/Label")!.GetComponent<Text>()!.Value);
        Assert.StartsWith("La balade n’a pas pu être préparée.", scene.Manager.FindChild("DownloadScreen/Buttons/Message/Label")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stalls the configuration archive on an empty data directory, so there is no installed
    /// version to fall back on and the wait must end with the buttons.
    /// </summary>
    [Fact]
    public void TheScreen_ShowsABuiltinLandscape_AndChangesItEvery8Seconds_WhileAStalledTransferRunsOutItsLimit()
    {
        TestPackage.PublishOn(_server, "solvanes", 2);
        _server.SetFault("mirelande/configfiles.zip", Fault.Stall);
        using var scene = new DownloadScene(_server.BaseUrl, stallSeconds: 30);
        // Sets keep distinct values only: a timer value that stays the same over many frames
        // counts once, so the size of this set tells how often the picture was changed.
        var changes = new HashSet<float>();
        var pictures = new HashSet<string>();

        DownloadBalade.startDownload("solvanes");
        var frames = 0;
        scene.RunUntil(() =>
        {
            frames++;
            changes.Add(scene.Downloader.mLastTimerTime);
            pictures.Add(scene.Downloader.mLoadingScreen!.Texture!.ResourcePath);
            return scene.ButtonsShown;
        });

        // The 30 s limit at 0.2 s per frame is 150 frames; fewer would mean the transfer was
        // dropped early. Changes 8 s apart fall near 8, 16 and 24 s, which is enough for the three
        // distinct timer values asked for next.
        Assert.True(frames >= 30 / 0.2, $"the transfer was given up after {frames} frames of 0.2 s, before the 30 s limit");
        Assert.True(changes.Count >= 3, $"the picture was changed {changes.Count} times");
        Assert.All(pictures, p => Assert.Matches("^Sprites/LoadingScreens/background[123]$", p));
        Assert.Contains(", loopError: True", scene.Captured.Infos);
        Assert.Contains("loadBalade - DownloadError config files", scene.Captured.Errors);
    }

    /// <summary>
    /// Nothing is downloaded here, so a base URL that refuses connections will do. The start scene
    /// is a small file with one named object, whose presence afterwards proves the scene was loaded
    /// from that path.
    /// </summary>
    [Fact]
    public void TheRestartButton_RebuildsTheStartScene_AfterTheFrame()
    {
        using var scene = new DownloadScene(PackageDownloadTests.RefusedBaseUrl());
        var file = Path.Combine(scene.DataRoot, "start.scene.xml");
        File.WriteAllText(file, "<scene><object name=\"StartMarker\"/></scene>");
        scene.Settings = scene.Settings with { StartScenePath = file };
        var restart = scene.Manager.FindChild("DownloadScreen/Buttons/RestartButton")!.GetComponent<Button>()!;

        // The click only requests the restart. The manager that owns the button must survive its
        // own click handler, and the next frame is what replaces it.
        restart.OnClick.Invoke();
        Assert.False(scene.Manager.IsDestroyed);
        scene.Frame();

        Assert.True(scene.Manager.IsDestroyed);
        Assert.Null(DownloadBalade.mInstance);
        Assert.NotNull(scene.Engine.Scene.Find("StartMarker"));
        Assert.Empty(scene.Captured.Errors);
    }

    /// <summary>
    /// DownloadScene sets no StartScenePath, so reset has nothing to load. It must log that and
    /// leave the manager alive, or the user would be left without any screen.
    /// </summary>
    [Fact]
    public void TheRestartButton_WithNoSceneFile_SaysSo_AndKeepsTheScreen()
    {
        using var scene = new DownloadScene(PackageDownloadTests.RefusedBaseUrl());

        scene.Downloader.reset();
        scene.Frame();

        Assert.False(scene.Manager.IsDestroyed);
        Assert.Contains("DownloadBalade.reset: no start scene file is known; nothing is reloaded", scene.Captured.Errors);
    }

    [Fact]
    public void StartDownload_WithoutADownloader_DoesNothing()
    {
        // The instance is static and may still be set by an earlier test, so it is cleared to get
        // the state without a downloader.
        DownloadBalade.mInstance = null;

        DownloadBalade.startDownload("solvanes");
        DownloadBalade.restartDownload();

        Assert.False(DownloadBalade.isBaladeLoaded());
    }

    /// <summary>
    /// Starting the embedded server without a folder serves the published demo, so this test covers
    /// the real packaged visit rather than one built by TestPackage.
    /// </summary>
    [Fact]
    public void ThePublishedDemo_InstallsFromTheEmbeddedServer_AndItsMainTemplateLoadsFromTheBundles()
    {
        using var embedded = EmbeddedContentServer.Start();
        using var scene = new DownloadScene(embedded.BaseUrl);

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        var config = File.ReadAllText(Path.Combine(scene.DataRoot, "configfiles", "solvanes.config"));
        Assert.Contains("<layer id=\"MainLayer\"", config, StringComparison.Ordinal);
        // The scene's loader does not look in the installed bundles by itself; without this
        // location the template below could not be resolved.
        scene.Loader.BundleLocations.Add(new BundleLocation(Path.Combine(scene.DataRoot, "bundles", "android"), ".android"));
        // Any template of the published visit comes out of its bundle; the welcome screen has a picture.
        var welcome = TemplateLoader.For(scene.Engine).Instantiate("solvanes/prefabs/accueil");
        Assert.NotNull(welcome.FindChild("Picture")?.GetComponent<RawImage>());
        var sidecar = File.ReadAllText(Path.Combine(scene.DataRoot, "bundles", "android", "solvanes", "pics", "accueil.dat")).Split(' ');
        // The file is split on spaces; the first two fields are left unchecked, and exactly these
        // two must follow.
        Assert.Equal(["1280", "720"], sidecar[2..]);
    }
}
