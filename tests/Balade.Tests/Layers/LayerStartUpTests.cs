/*
 * Runs the real start-up path: a configuration file is written to a temporary data folder,
 * VexAppManager is activated, and frames run until the main layer and its first child exist. The
 * services, the file and the downloader object must be in place before activation, because
 * start-up looks for them then.
 */
using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Core.Package;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Layers;

public sealed class LayerStartUpTests : IDisposable
{
    private readonly LayerTestScene _scene = new();
    /// <summary>
    /// The random suffix gives each test instance its own folder, so Dispose deletes nothing that
    /// another run uses.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "balade-layers-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _scene.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold the document for a moment; the temporary folder is left behind.
        }
    }

    [Fact]
    public void Start_up_creates_the_main_layer_through_the_factory_and_the_sequence_its_first_child()
    {
        _scene.Engine.Services.Set(new DataDirectory(_data));
        _scene.Engine.Services.Set(new VisitPackageSettings { ContentBaseUrl = "http://127.0.0.1:9/", IsMobilePlatform = false, StallSeconds = 1 });
        // Throws when no factory is installed, which fails the test here instead of after the
        // whole wait below.
        LayerFactory.For(_scene.Engine);
        var config = Directory.CreateDirectory(Path.Combine(_data, "configfiles")).FullName;
        File.WriteAllText(Path.Combine(config, "visite.config"), """
            <application>
              <layer id="MainLayer" type="SequenceLayer">
                <layer id="Welcome" type="SimpleUILayer" prefab="Prefabs/Screen"><color id="Title"/></layer>
              </layer>
            </application>
            """);
        var downloader = new SceneObject(_scene.Engine, VexAppManager.DownloaderObjectName);
        downloader.AddComponent<DownloadUtils>();
        downloader.AddComponent<DownloadBalade>().mBaladeLoaded = true;

        // Created inactive so that the fields below are set before the manager starts;
        // SetActive(true) is what launches it.
        var app = new SceneObject(_scene.Engine, "StartApp", null, false);
        var manager = app.AddComponent<VexAppManager>();
        manager.mBaladeName = "visite";
        manager.mRootObj = _scene.Root;
        manager.mMainCanvas = _scene.MainCanvas;
        manager.mMain3DLayer = _scene.Layers3D;
        app.SetActive(true);

        // Loading does not finish within one frame, so this polls up to 200 times with a 2 ms
        // pause. The pattern keeps waiting both when MainLayer is absent (null) and when it has no
        // child yet (0).
        for (var i = 0; i < 200 && _scene.MainCanvas.FindChild("MainLayer")?.ChildCount is null or 0; i++)
        {
            Thread.Sleep(2);
            _scene.Frame();
        }

        var main = _scene.MainCanvas.FindChild("MainLayer");
        Assert.NotNull(main);
        Assert.NotNull(main.GetComponent<ManageSequenceLayer>());
        Assert.Equal(["Welcome"], LayerTestScene.LiveChildren(main));
        Assert.Contains("Title.SetColor(color#Title)", LayerJournal.Entries);
    }
}
