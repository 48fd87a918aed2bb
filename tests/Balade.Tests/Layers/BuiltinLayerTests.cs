using Balade.Core.App;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Layers;

/// <summary>A small visit on the shipped built-in templates: the pages' own buttons move the sequence.</summary>
public sealed class BuiltinLayerTests : IDisposable
{
    private const string Document = """
        <application>
          <layer id="MainLayer" type="SequenceLayer">
            <layer id="Page1" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel"/>
            <layer id="Page2" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel">
              <active id="Page2" param="Root/MainCanvas/MainLayer/Page2/Picture">false</active>
            </layer>
          </layer>
        </application>
        """;

    private readonly Engine _engine;
    private readonly CapturingLogSink _captured = new();
    private readonly ManualClock _clock = new();
    private readonly SceneObject _canvas;

    public BuiltinLayerTests()
    {
        VexAppManager.mInstance = null;
        var log = new Logger();
        log.AddSink(_captured);
        _engine = new Engine(_clock, log);
        _engine.Types.Register(typeof(VexAppManager).Assembly);
        DefaultLayerSetters.Install(_engine);
        AssetLoader.Install(_engine);
        var root = new SceneObject(_engine, "Root");
        _canvas = new SceneObject(_engine, "MainCanvas", root);
        var manager = new SceneObject(_engine, "App", null, false).AddComponent<VexAppManager>();
        manager.mRootObj = root;
        manager.mMainCanvas = _canvas;
        var doc = new System.Xml.XmlDocument { XmlResolver = null };
        doc.LoadXml(Document);
        manager.mDocXML = doc;
        VexAppManager.mInstance = manager;
    }

    public void Dispose() => VexAppManager.mInstance = null;

    private void Frame()
    {
        _clock.Advance(0.05);
        _engine.Tick();
    }

    private static void Click(SceneObject page, string button) => page.FindChild(button)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_pages_next_and_previous_buttons_walk_the_sequence_and_the_document_reaches_the_templates_objects()
    {
        var main = VexAppManager.mInstance!.createLayerFromXPath("application/layer[@id='MainLayer']", null)!;
        Frame();
        Assert.Equal("Page1", main.Children.Single().Name);

        Click(main.Children.Single(), "Next");
        Frame();
        var page2 = main.Children.Single();
        Assert.Equal("Page2", page2.Name);
        Assert.False(page2.FindChild("Picture")!.ActiveSelf);

        Click(page2, "Previous");
        Frame();
        Assert.Equal(["Page1"], main.Children.Select(c => c.Name));

        Assert.DoesNotContain(_captured.Errors, e => !e.StartsWith("sendMessageToFirstParent", StringComparison.Ordinal));
    }
}
