/*
 * Runs a two-page sequence on the built-in templates from XML document to button clicks. The
 * constructor builds the application scene and hands the document to the manager; the test creates
 * the main layer from its XPath, then clicks the pages' buttons and advances a frame after each
 * step. What it reads back is the set of live children under the main layer.
 */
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
    /// <summary>
    /// Both pages use the same template, so they differ by id alone. The `param` path follows the
    /// object names from the root and works because layers are named after their ids.
    /// </summary>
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

    private readonly AppScene _scene;
    private readonly SceneObject _canvas;

    public BuiltinLayerTests()
    {
        _scene = AppScene.Create().WithAppServices().WithBuiltin(useProgramResources: true)
            .WithRoot(canvas: false).WithManager(underRoot: false, active: false);
        _canvas = _scene.MainCanvas;
        var doc = new System.Xml.XmlDocument { XmlResolver = null };
        doc.LoadXml(Document);
        _scene.Manager.mDocXML = doc;
    }

    public void Dispose() => _scene.Dispose();

    private void Frame() => _scene.Frame();

    /// <summary>
    /// Invokes the button's event directly, without pointer or raycast, so it tests the wiring of
    /// the page and not the hit area.
    /// </summary>
    private static void Click(SceneObject page, string button) => page.FindChild(button)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_pages_next_and_previous_buttons_walk_the_sequence_and_the_document_reaches_the_templates_objects()
    {
        var main = VexAppManager.mInstance!.createLayerFromXPath("application/layer[@id='MainLayer']", null)!;
        Frame();
        Assert.Equal("Page1", main.Children.Single().Name);

        Click(main.Children.Single(), "Next");
        Frame();
        // Single fails if the old page is still there, so this also checks that the sequence
        // removed Page1 by the end of the frame.
        var page2 = main.Children.Single();
        Assert.Equal("Page2", page2.Name);
        Assert.False(page2.FindChild("Picture")!.ActiveSelf);

        Click(page2, "Previous");
        Frame();
        Assert.Equal(["Page1"], main.Children.Select(c => c.Name));

        // Errors about a message that found no parent are tolerated here; any other error fails
        // the test.
        Assert.DoesNotContain(_scene.Captured.Errors, e => !e.StartsWith("sendMessageToFirstParent", StringComparison.Ordinal));
    }
}
