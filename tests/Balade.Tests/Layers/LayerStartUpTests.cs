using Balade.Core;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Layers;

public sealed class LayerStartUpTests : IDisposable
{
    private readonly LayerTestScene _scene = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "balade-layers-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _scene.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Start_up_creates_the_main_layer_through_the_factory_and_the_sequence_its_first_child()
    {
        _scene.Engine.Services.Set(new DataDirectory(_data));
        _scene.Engine.Services.Set<IVisitPackage>(new ReadyPackage("""
            <application>
              <layer id="MainLayer" type="SequenceLayer">
                <layer id="Welcome" type="SimpleUILayer" prefab="Prefabs/Screen"><color id="Title"/></layer>
              </layer>
            </application>
            """));
        _ = new SceneObject(_scene.Engine, VexAppManager.DownloaderObjectName);
        var app = new SceneObject(_scene.Engine, "StartApp", null, false);
        var manager = app.AddComponent<VexAppManager>();
        manager.mBaladeName = "visite";
        manager.mRootObj = _scene.Root;
        manager.mMainCanvas = _scene.MainCanvas;
        manager.mMain3DLayer = _scene.Layers3D;
        app.SetActive(true);

        for (var i = 0; i < 4; i++)
        {
            _scene.Frame();
        }

        var main = _scene.MainCanvas.FindChild("MainLayer");
        Assert.NotNull(main);
        Assert.NotNull(main.GetComponent<ManageSequenceLayer>());
        Assert.Equal(["Welcome"], LayerTestScene.LiveChildren(main));
        Assert.Contains("Title.SetColor(color#Title)", LayerJournal.Entries);
        Assert.IsType<LayerFactory>(_scene.Engine.Services.Get<ILayerFactory>());
    }

    private sealed class ReadyPackage(string document) : IVisitPackage
    {
        public void startDownload(string pBaladeName)
        {
        }

        public bool isBaladeLoaded() => true;

        public IEnumerator<Wait?> downloadTextFile(string pURL)
        {
            yield break;
        }

        public string getText(string pURL) => document;
    }
}
