/*
 * Walks a four-page sequence with an automation script on a headless host and checks that one live
 * page is present after each frame. The constructor builds the scene, opens the main layer and
 * runs two frames. The test then registers a per-frame observer, attaches a script runner and lets
 * the host run. The observer fills two lists that the asserts read afterwards: the page steps
 * taken, and the frames whose count of live pages was not one.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Layers;

/// <summary>
/// A sequence of built-in pages walked by an automation script, as a visitor taps the pages' own buttons:
/// whichever way the visitor goes, one page is shown at a time.
/// </summary>
public sealed class SequenceWalkScriptTests : IDisposable
{
    private const string Document = """
        <application>
          <layer id="MainLayer" type="SequenceLayer">
            <layer id="Page1" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel"/>
            <layer id="Page2" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUITextPanel"/>
            <layer id="Page3" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel"/>
            <layer id="Page4" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUITextPanel"/>
          </layer>
        </application>
        """;

    private readonly AppScene _scene;
    private readonly HeadlessHost _host;
    private readonly SceneObject _main;

    public SequenceWalkScriptTests()
    {
        // With a step of 0.05, the script's "wait 0.2" spans about four frames, and 600 frames
        // amount to 30 simulated seconds.
        _scene = AppScene.Create(new HeadlessHostOptions { FixedStep = 0.05, FrameLimit = 600 })
            .WithAppServices().WithBuiltin(useProgramResources: true).WithRoot(canvas: false).WithManager(underRoot: false, active: false);
        _host = _scene.Host;
        var canvas = _scene.MainCanvas;
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var doc = new System.Xml.XmlDocument { XmlResolver = null };
        doc.LoadXml(Document);
        // The document must be set before the next call, which looks its XPath up in it.
        _scene.Manager.mDocXML = doc;

        _main = _scene.Manager.createLayerFromXPath("application/layer[@id='MainLayer']", null)!;
        _host.RunFrames(2);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Next_next_previous_next_next_shows_one_page_at_every_frame_and_lands_on_the_fourth()
    {
        var sequence = _main.GetComponent<ManageSequenceLayer>()!;
        // The list starts with the page already opened by the constructor, so the observer adds an
        // entry only once the page or the index changes.
        var walk = new List<string> { "Page1@0" };
        var crowded = new List<string>();
        _host.Engine.Systems.Add(FramePhase.AfterFrame, "walk", () =>
        {
            // LiveChildren leaves out pages pending destruction, so a page on its way out does not
            // count as a second one.
            var live = LayerTestScene.LiveChildren(_main);
            if (live.Count != 1)
            {
                crowded.Add($"frame {_host.Engine.Time.FrameCount}: {string.Join(", ", live)}");
                return;
            }

            // Pairing the name with the sequence's own index also catches a page shown under the
            // wrong index, for example "Page2@0".
            var step = live[0] + "@" + sequence.mCurrentLayerIndex;
            if (step != walk[^1])
            {
                walk.Add(step);
            }
        });

        const string Script = """
            click Root/MainCanvas/MainLayer/Page1/Next
            waitfor Root/MainCanvas/MainLayer/Page2
            wait 0.2
            click Root/MainCanvas/MainLayer/Page2/Next
            waitfor Root/MainCanvas/MainLayer/Page3
            wait 0.2
            click Root/MainCanvas/MainLayer/Page3/Previous
            waitfor Root/MainCanvas/MainLayer/Page2
            wait 0.2
            click Root/MainCanvas/MainLayer/Page2/Next
            waitfor Root/MainCanvas/MainLayer/Page3
            wait 0.2
            click Root/MainCanvas/MainLayer/Page3/Next
            waitfor Root/MainCanvas/MainLayer/Page4
            wait 0.2
            """;
        using var runner = new ScriptRunner(_host.Engine, AutomationScript.Parse(Script, "walk.txt"));
        _host.Run();

        Assert.Null(runner.Failure);
        Assert.Empty(crowded);
        Assert.Equal(["Page1@0", "Page2@1", "Page3@2", "Page2@1", "Page3@2", "Page4@3"], walk);
        // Children, unlike LiveChildren, includes pages pending destruction, so this also proves
        // that the pages left behind are really gone.
        Assert.Equal(["Page4"], _main.Children.Select(c => c.Name));
        Assert.Contains("ManageSequenceLayer.closeCurrentLayerPrev(MainLayer) - close current: Page3", _scene.Captured.Infos);
        Assert.DoesNotContain(_scene.Captured.Errors, e => !e.StartsWith("sendMessageToFirstParent", StringComparison.Ordinal));
    }
}
