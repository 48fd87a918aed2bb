/*
 * Starts the application manager in a scene with the real downloader and waits until the main
 * layer reaches a recording factory. Each test calls Start twice on the same data folder, so the
 * second call behaves like a restart with the first one's package installed. What the factory
 * received, the notice's state and the captured log then show which version was used.
 */
using System.Xml;
using Balade.Core.App;
using Balade.Layers;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Download;

/// <summary>The application manager's start-up with the real downloader, against the published demo.</summary>
public sealed class StartUpDownloadTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("balade-startup-").FullName;

    public void Dispose() => TestFolders.TryDelete(_data);

    [Fact]
    public void AFreshStart_InstallsTheDemo_AndHandsTheMainLayerToTheFactory_ThenAnOfflineStartUsesTheCopy()
    {
        using (var server = EmbeddedContentServer.Start())
        {
            var (first, log) = Start(server.BaseUrl);
            Assert.Equal("MainLayer", first.Created?.Attributes?["id"]?.Value);
            Assert.Contains(log.Infos, l => l.StartsWith("DownloadBalade.downloadAndReplace - lURL: ", StringComparison.Ordinal));
            // The expected version comes from the demo's own file in the test output, so
            // publishing a new demo version needs no change here.
            var published = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "server", "mirelande", "bundles", "solvanes.dat"));
            Assert.Equal(published, File.ReadAllText(Path.Combine(_data, "bundles", "solvanes.dat")));
        }

        var (second, secondLog) = Start(PackageDownloadTests.RefusedBaseUrl());
        Assert.Equal("MainLayer", second.Created?.Attributes?["id"]?.Value);
        // The first start logged this line and the second must not, which shows the offline start
        // ran from the copy on disk.
        Assert.DoesNotContain(secondLog.Infos, l => l.StartsWith("DownloadBalade.downloadAndReplace", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnOnlineStart_WithABrokenUpdate_BuildsTheInstalledVisit_AndShowsTheNoticeOnce()
    {
        await using var server = await FaultyContentServer.StartAsync();
        TestPackage.PublishOn(server, "solvanes", 1);
        var (first, _) = Start(server.BaseUrl);
        Assert.Equal("1", first.Created?.Attributes?["version"]?.Value);

        TestPackage.PublishOn(server, "solvanes", 2);
        // Version 2 is announced as usual, but its bundle archive fails in transfer. The document
        // handed over and the version file must therefore both still say 1.
        server.SetFault("mirelande/bundles/android/solvanes.zip", Fault.Reset);
        var (second, log) = Start(server.BaseUrl, expectErrors: true);

        Assert.Equal("1", second.Created?.Attributes?["version"]?.Value);
        Assert.True(second.NoticeWasShown);
        Assert.Contains("loadBalade - DownloadError config bundles", log.Errors);
        Assert.Equal("1", File.ReadAllText(Path.Combine(_data, "bundles", "solvanes.dat")));
    }

    private (RecordingFactory Factory, CapturingLogSink Log) Start(string baseUrl, bool expectErrors = false)
    {
        using var scene = AppScene.Create().WithAppServices().WithBuiltin(useProgramResources: true).WithData(_data);
        var engine = scene.Engine;
        var captured = scene.Captured;
        // The settings and the factory are registered before the manager is activated, so its
        // start-up finds this server address and this factory.
        engine.Services.Set(new VisitPackageSettings { ContentBaseUrl = baseUrl });
        var factory = new RecordingFactory();
        engine.Services.Set<ILayerFactory>(factory);
        var root = new SceneObject(engine, "Root");
        // Created inactive so that the name and root are already set when SetActive(true) lets the
        // component start.
        var manager = new SceneObject(engine, "App", root, activeSelf: false).AddComponent<VexAppManager>();
        manager.mBaladeName = "solvanes";
        manager.mRootObj = root;
        manager.GameObject.SetActive(true);

        // Frames run with a short sleep to give transfers real time. After 3000 frames, at least
        // six seconds of sleeping, the loop gives up and Created stays null, which the callers'
        // assertions report.
        for (var i = 0; i < 3000 && factory.Created is null; i++)
        {
            scene.Frame();
            Thread.Sleep(2);
        }

        var downloader = engine.Scene.Find("VexBaladeManager");
        Assert.NotNull(downloader);
        // Sampled as soon as the layer is created and before the scene is disposed, because the
        // notice later disappears by itself.
        factory.NoticeWasShown = downloader.GetComponent<DownloadBalade>()!.mUpdateNotice!.ActiveSelf;
        if (!expectErrors)
        {
            // Refused connections are tolerated here because the offline start logs them; another
            // error fails the test unless the caller expects errors.
            Assert.DoesNotContain(captured.Errors, e => !e.Contains("connection refused", StringComparison.Ordinal));
        }

        return (factory, captured);
    }

    private sealed class RecordingFactory : ILayerFactory
    {
        public XmlNode? Created { get; private set; }

        public bool NoticeWasShown { get; set; }

        /// <summary>
        /// Keeps the node and builds nothing; setting Created is also what ends the wait in Start.
        /// </summary>
        public SceneObject? createLayer(XmlNode pLayerNode, SceneObject? pParentLayer)
        {
            Created = pLayerNode;
            return null;
        }
    }
}
