/*
 * Tests the components that turn a click into a message sent by name, and those that open a layer
 * from an XPath. The relays differ in where they deliver: the nearest ancestor that answers, all
 * answering ancestors from the parent up, or the object named AppNode. Stubs that share one
 * journal list record who received what and in which order, while the scene captures the log
 * lines. Delivery depends on the receiver's class being registered and on a well-formed operation
 * name, and both refusals are tested. The launcher tests load a small document first, then check
 * the parent of the created layer.
 */
using Balade.Core.App;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Services;

/// <summary>
/// This relay climbs from the parent of its own object and stops at the first ancestor with a
/// component that answers.
/// </summary>
public class FirstParentRelayTests
{
    [Fact]
    public void ButtonClick_ReachesTheNearestAnsweringAncestor_AndEveryReceiverOnIt()
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        var sequence = scene.Create("Sequence", scene.MainCanvas);
        sequence.AddComponent<LayerStub>().Journal = journal;
        var layer = scene.Create("Layer", sequence);
        layer.AddComponent<LayerStub>().Journal = journal;
        layer.AddComponent<SecondLayerStub>().Journal = journal;
        var footer = scene.Create("Footer", layer);
        var next = scene.Create("Next", footer);
        // The clicked object can answer the message too. Its absence from the journal shows that
        // the climb starts at the parent.
        next.AddComponent<LayerStub>().Journal = journal;
        var relay = next.AddComponent<ClicSendMessageToFirstParent>();
        var button = next.AddComponent<Button>();
        // The click reaches the relay by class and method name, so renaming onClick would break
        // this link without a compile error.
        button.OnClick.Add(new PersistentCall(next, nameof(ClicSendMessageToFirstParent), "onClick"));

        button.OnPointerClick(new PointerEventData());

        // Nothing in this test sets the message, so this is the component's default.
        Assert.Equal("closeCurrentLayerNext", relay.mSendMessage);
        // Both stubs on Layer answer, in the order they were added. Sequence could answer as well
        // but is never reached, because the climb has ended.
        Assert.Equal(["Layer.LayerStub.closeCurrentLayerNext", "Layer.SecondLayerStub.closeCurrentLayerNext"], journal);
        // Each level visited logs two lines, the attempt and its outcome. Footer has no receiver,
        // so the climb goes on; Layer answers and no line follows for Sequence.
        Assert.Equal(
            [
                "sendMessageToFirstParent (closeCurrentLayerNext): Footer",
                "sendMessageToFirstParent - Can't receive message (closeCurrentLayerNext): Footer",
                "sendMessageToFirstParent (closeCurrentLayerNext): Layer",
                "sendMessageToFirstParent - message is sended (closeCurrentLayerNext): Layer",
            ],
            scene.Captured.Infos);
    }

    [Fact]
    public void PreviousMessage_ClimbsPastALayerThatDoesNotAnswerIt()
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        var sequence = scene.Create("Sequence", scene.MainCanvas);
        sequence.AddComponent<LayerStub>().Journal = journal;
        var layer = scene.Create("Layer", sequence);
        // SecondLayerStub has no answer to closeCurrentLayerPrev, so having a receiver component
        // is not enough to stop the climb: it must know this message.
        layer.AddComponent<SecondLayerStub>().Journal = journal;
        var relay = scene.Create("Previous", layer).AddComponent<ClicSendMessageToFirstParent>();
        relay.mSendMessage = "closeCurrentLayerPrev";

        relay.onClick();

        Assert.Equal(["Sequence.LayerStub.closeCurrentLayerPrev"], journal);
    }

    [Fact]
    public void APointerClick_SendsOnce_WhetherOrNotTheObjectHasAButton()
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        var layer = scene.Create("Layer", scene.MainCanvas);
        layer.AddComponent<LayerStub>().Journal = journal;
        var plain = scene.Create("Plain", layer);
        plain.AddComponent<ClicSendMessageToFirstParent>();
        var withButton = scene.Create("WithButton", layer);
        withButton.AddComponent<ClicSendMessageToFirstParent>();
        withButton.AddComponent<Button>().OnClick.Add(new PersistentCall(withButton, nameof(ClicSendMessageToFirstParent), "onClick"));
        var events = EventSystem.For(scene.Engine);

        // Without a Button the relay has to handle the pointer click itself.
        events.Execute<IPointerClickHandler>(plain, h => h.OnPointerClick(new PointerEventData()), "OnPointerClick");
        Assert.Single(journal);

        events.Execute<IPointerClickHandler>(withButton, h => h.OnPointerClick(new PointerEventData()), "OnPointerClick");
        // Here the click could arrive twice, through the relay's own handler and through the
        // button's OnClick. The count goes from 1 to 2, not 3, so only one of these routes sends.
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void NoAnsweringAncestor_LogsEveryLevelAndDeliversNothing()
    {
        using var scene = new ServicesScene();
        var relay = scene.Create("Next", scene.Create("Layer", scene.MainCanvas)).AddComponent<ClicSendMessageToFirstParent>();

        relay.onClick();

        // Three levels are tried, Layer, the main canvas and Root, with two lines each, which
        // makes 6. Reaching the top without a receiver is not an error for this relay.
        Assert.Equal(6, scene.Captured.Infos.Count());
        Assert.Equal("sendMessageToFirstParent - Can't receive message (closeCurrentLayerNext): Root", scene.Captured.Infos.Last());
        Assert.Empty(scene.Captured.Errors);
    }
}

/// <summary>
/// Unlike the first-parent relay, this one does not stop at an answer: the message goes on to the
/// ancestors above, nearest first.
/// </summary>
public class ParentRelayTests
{
    [Fact]
    public void SendsToTheParentAndEveryAnsweringAncestor_NotToItsOwnObject()
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        var outer = scene.Create("Outer", scene.MainCanvas);
        outer.AddComponent<LayerStub>().Journal = journal;
        // Has no receiver, and must not stop the message on its way from Inner to Outer.
        var middle = scene.Create("Middle", outer);
        var inner = scene.Create("Inner", middle);
        inner.AddComponent<LayerStub>().Journal = journal;
        var button = scene.Create("Button", inner);
        // Would add a "Button" entry if the relay also sent to its own object.
        button.AddComponent<LayerStub>().Journal = journal;
        var relay = button.AddComponent<ClicSendMessageToParent>();

        relay.onClick();

        Assert.Equal(["Inner.LayerStub.closeCurrentLayerNext", "Outer.LayerStub.closeCurrentLayerNext"], journal);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void DisabledReceivers_AreSkipped_AndWithoutAnyTheMissingReceiverIsReported()
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        var layer = scene.Create("Layer", scene.MainCanvas);
        var stub = layer.AddComponent<LayerStub>();
        stub.Journal = journal;
        // A disabled component does not count as a receiver, so the delivery is treated as if
        // nobody were there.
        stub.Enabled = false;
        var relay = scene.Create("Button", layer).AddComponent<ClicSendMessageToParent>();

        relay.onClick();

        Assert.Empty(journal);
        // The error names the direct parent, where the sending began, and is written once although
        // there are more ancestors above it.
        Assert.Equal("SendMessage closeCurrentLayerNext has no receiver! (sent to 'Layer')", Assert.Single(scene.Captured.Errors));
    }
}

/// <summary>
/// This relay ignores its place in the hierarchy and sends to the object named AppNode, with
/// mFunctionName as the message and mParams as its optional text.
/// </summary>
public class AppNodeRelayTests
{
    /// <summary>
    /// An empty mParams means that no argument is passed, not that an empty text is. The second
    /// case passes "POI12", which the stub writes after the method name.
    /// </summary>
    [Theory]
    [InlineData("showMap", "", "AppNode.AppNodeStub.showMap")]
    [InlineData("openPoi", "POI12", "AppNode.AppNodeStub.openPoi POI12")]
    public void SendsTheNamedMessage_WithTheTextArgumentWhenThereIsOne(string function, string param, string expected)
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        scene.Create("AppNode", scene.Root).AddComponent<AppNodeStub>().Journal = journal;
        var relay = scene.Create("Button", scene.MainCanvas).AddComponent<SendMessageToApp>();
        relay.mFunctionName = function;
        relay.mParams = param;

        relay.sendMessageToApp();

        Assert.Equal([expected], journal);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void WithoutAnActiveAppNode_NothingHappens()
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        // The stub answers showMap, so the empty journal is due to the inactive object alone. Not
        // finding the node is silent, unlike finding one that cannot answer.
        scene.Create("AppNode", scene.Root, active: false).AddComponent<AppNodeStub>().Journal = journal;
        var relay = scene.Create("Button", scene.MainCanvas).AddComponent<SendMessageToApp>();
        relay.mFunctionName = "showMap";

        relay.sendMessageToApp();

        Assert.Empty(journal);
        Assert.Empty(scene.Captured.Errors);
    }

    /// <summary>
    /// The argument has to fit the method: one given to showMap, or none given to openPoi, fails
    /// the call. A name the stub does not have ends in the missing-receiver error instead. The
    /// three cases log one error each and write nothing to the journal.
    /// </summary>
    [Theory]
    [InlineData("showMap", "POI12", "SendMessageToApp.sendMessageToApp: AppNodeStub.showMap failed: AppNodeStub.showMap takes no argument, but one was given")]
    [InlineData("openPoi", "", "SendMessageToApp.sendMessageToApp: AppNodeStub.openPoi failed: AppNodeStub.openPoi takes one argument (String), but none was given")]
    [InlineData("hideMap", "", "SendMessage hideMap has no receiver! (sent to 'AppNode')")]
    public void AMessageNobodyAnswersThatWay_IsAnErrorOfTheDelivery(string function, string param, string error)
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        scene.Create("AppNode", scene.Root).AddComponent<AppNodeStub>().Journal = journal;
        var relay = scene.Create("Button", scene.MainCanvas).AddComponent<SendMessageToApp>();
        relay.mFunctionName = function;
        relay.mParams = param;

        relay.sendMessageToApp();

        Assert.Empty(journal);
        Assert.Equal(error, Assert.Single(scene.Captured.Errors));
    }
}

/// <summary>
/// Two barriers stand before a call by name: the text must be a valid operation name, and the
/// receiver's class must be registered.
/// </summary>
public class RefusedOperationTests
{
    [Fact]
    public void AnUnregisteredClass_IsNeverCalledByName_AndTheRefusalIsLogged()
    {
        // Leaves the stubs unregistered. They are on the right objects and have the right methods,
        // so only the registration can stop the calls.
        using var scene = new ServicesScene(registerTestComponents: false);
        var journal = new List<string>();
        var appNode = scene.Create("AppNode", scene.Root);
        appNode.AddComponent<AppNodeStub>().Journal = journal;
        var layer = scene.Create("Layer", scene.MainCanvas);
        layer.AddComponent<LayerStub>().Journal = journal;
        var button = scene.Create("Button", layer);
        var toApp = button.AddComponent<SendMessageToApp>();
        toApp.mFunctionName = "showMap";
        var toParent = button.AddComponent<ClicSendMessageToParent>();
        var toFirstParent = button.AddComponent<ClicSendMessageToFirstParent>();

        toApp.sendMessageToApp();
        toParent.onClick();
        toFirstParent.onClick();

        Assert.Empty(journal);
        // The first two relays log the refusal and then a missing receiver, since a refused
        // component does not count as one. The first-parent relay logs only the refusal, because
        // finding no receiver is no error for it.
        Assert.Equal(
            [
                "SendMessageToApp.sendMessageToApp: 'showMap' of AppNodeStub on 'AppNode' is refused: only registered components are called by name",
                "SendMessage showMap has no receiver! (sent to 'AppNode')",
                "ClicSendMessageToParent.onClick: 'closeCurrentLayerNext' of LayerStub on 'Layer' is refused: only registered components are called by name",
                "SendMessage closeCurrentLayerNext has no receiver! (sent to 'Layer')",
                "ClicSendMessageToFirstParent.onClick: 'closeCurrentLayerNext' of LayerStub on 'Layer' is refused: only registered components are called by name",
            ],
            scene.Captured.Errors);
    }

    /// <summary>
    /// The refused forms are an empty name, a dotted one, one with parentheses, one starting with a
    /// digit and one containing a space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("System.IO.File.Delete")]
    [InlineData("closeCurrentLayerNext()")]
    [InlineData("1close")]
    [InlineData("close Current")]
    public void ANameThatIsNoOperationName_IsRefusedBeforeAnyDelivery(string name)
    {
        using var scene = new ServicesScene();
        var journal = new List<string>();
        scene.Create("AppNode", scene.Root).AddComponent<AppNodeStub>().Journal = journal;
        var layer = scene.Create("Layer", scene.MainCanvas);
        var button = scene.Create("Button", layer);
        var toApp = button.AddComponent<SendMessageToApp>();
        toApp.mFunctionName = name;
        var relay = button.AddComponent<ClicSendMessageToFirstParent>();
        relay.mSendMessage = name;

        toApp.sendMessageToApp();
        relay.onClick();

        Assert.Empty(journal);
        // The first-parent relay logs an information line for each level it tries, so no such line
        // means the climb did not begin.
        Assert.Empty(scene.Captured.Infos);
        Assert.Equal(
            [
                "SendMessageToApp.sendMessageToApp: the operation name '" + name + "' is refused",
                "ClicSendMessageToFirstParent.onClick: the operation name '" + name + "' is refused",
            ],
            scene.Captured.Errors);
    }
}

/// <summary>
/// Covers two launchers that take an XPath and have the manager create the layer found there. One
/// looks for a parent by name, the other uses the main canvas and can pause a dialogue.
/// </summary>
public class LauncherTests
{
    private const string Document = """
        <application>
          <layer id="Carte" type="SimpleUILayer" prefab="Prefabs/UI/ModalCard"/>
          <layer id="Jeu" type="SimpleUILayer" prefab="Prefabs/UI/SimpleUIPanel"/>
        </application>
        """;

    [Fact]
    public void LaunchLayer_CreatesTheLayerAtItsXPath_UnderTheActiveObjectOfTheParentName()
    {
        using var scene = new ServicesScene();
        scene.Document(Document);
        // The test never gives this name to the launcher, so it is the launcher's default parent
        // name.
        var modalPanel = scene.Create("PanelModal1", scene.MainCanvas);
        var launcher = scene.Create("Info", scene.MainCanvas).AddComponent<VexLaunchLayer>();
        launcher.setModalPath("application/layer[@id='Carte']");

        launcher.launchLayer();
        scene.Frame();

        var layer = Assert.Single(modalPanel.Children);
        Assert.Equal("Carte", layer.Name);
        Assert.NotNull(layer.GetComponent<ManageSimpleUILayer>());
        // Only the first two lines are compared, as creating the layer may log more after them.
        Assert.Equal(["VexLaunchLayer.launchLayer: PanelModal1 (Balade.Platform.Scene.SceneObject)", "createLayerFromXPath: application/layer[@id='Carte']"], scene.Captured.Infos.Take(2));
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void LaunchLayer_WithoutAnActiveParentOfThatName_CreatesUnderTheMainCanvas()
    {
        using var scene = new ServicesScene();
        scene.Document(Document);
        // The search by name sees only active objects. This panel has the right name but is
        // hidden, so the launcher falls back to the main canvas and its log line ends without an
        // object.
        var hiddenPanel = scene.Create("PanelModal1", scene.MainCanvas, active: false);
        var launcher = scene.Create("Info", scene.MainCanvas).AddComponent<VexLaunchLayer>();
        launcher.mLayerXpath = "application/layer[@id='Carte']";

        launcher.launchLayer();

        Assert.Empty(hiddenPanel.Children);
        // The new layer is added after the existing children, so it is the last one.
        Assert.Equal("Carte", scene.MainCanvas.Children[^1].Name);
        Assert.Equal("VexLaunchLayer.launchLayer: ", scene.Captured.Infos.First());
    }

    [Fact]
    public void LaunchLayer_WithItsDefaultXPath_CreatesNothing()
    {
        using var scene = new ServicesScene();
        scene.Document(Document);
        var modalPanel = scene.Create("PanelModal1", scene.MainCanvas);
        var launcher = scene.Create("Info", scene.MainCanvas).AddComponent<VexLaunchLayer>();

        // No XPath was set, so the default "modal1" is used. It matches no element of the
        // document, and the parent is looked up and logged before that is known.
        launcher.launchLayer();

        Assert.Empty(modalPanel.Children);
        Assert.Equal(["VexLaunchLayer.launchLayer: PanelModal1 (Balade.Platform.Scene.SceneObject)", "createLayerFromXPath: modal1"], scene.Captured.Infos);
    }

    [Fact]
    public void CreateLayerByName_CreatesUnderTheMainCanvas_AndPausesTheDialogue()
    {
        using var scene = new ServicesScene();
        scene.Document(Document);
        var dialog = scene.Create("Dialogue", scene.MainCanvas).AddComponent<DialogListStub>();
        var launcher = scene.Create("BoutonJeu", dialog.GameObject).AddComponent<CreateLayerByName>();
        launcher.mLayerName = "application/layer[@id='Jeu']";
        // The launcher lowers mIsDialogActive on this script when it opens the layer, which is
        // what pauses the dialogue.
        launcher.mDialogListScript = dialog;

        launcher.createLayer();

        Assert.Equal("Jeu", scene.MainCanvas.Children[^1].Name);
        Assert.False(dialog.mIsDialogActive);
        Assert.Equal(["CreateLayerByName.createLayer", "createLayerFromXPath: application/layer[@id='Jeu']"], scene.Captured.Infos.Take(2));
    }

    [Fact]
    public void CreateLayerByName_WithAnEmptyName_OnlyWritesItsLine()
    {
        using var scene = new ServicesScene();
        scene.Document(Document);
        var dialog = scene.Create("Dialogue", scene.MainCanvas).AddComponent<DialogListStub>();
        var launcher = scene.Create("BoutonJeu", dialog.GameObject).AddComponent<CreateLayerByName>();
        launcher.mDialogListScript = dialog;
        // Counted after the setup, because the dialogue is itself a child of the canvas.
        var before = scene.MainCanvas.ChildCount;

        launcher.createLayer();

        Assert.Equal(before, scene.MainCanvas.ChildCount);
        // With no layer name the launcher stops after its first log line, so the dialogue must not
        // be paused for a layer that never opens.
        Assert.True(dialog.mIsDialogActive);
        Assert.Equal(["CreateLayerByName.createLayer"], scene.Captured.Infos);
    }

    [Fact]
    public void ADialogueScriptWithoutTheFlag_IsReported()
    {
        using var scene = new ServicesScene();
        scene.Document(Document);
        var launcher = scene.Create("BoutonJeu", scene.MainCanvas).AddComponent<CreateLayerByName>();
        launcher.mLayerName = "application/layer[@id='Jeu']";
        // Spinner stands in for a script that has no mIsDialogActive. The launcher reports this as
        // one error and does not throw out of createLayer.
        launcher.mDialogListScript = scene.Create("Autre", scene.MainCanvas).AddComponent<Spinner>();

        launcher.createLayer();

        Assert.StartsWith("CreateLayerByName.createLayer: ", Assert.Single(scene.Captured.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnApplicationManager_TheLaunchIsReported()
    {
        using var scene = new ServicesScene();
        var launcher = scene.Create("Info", scene.MainCanvas).AddComponent<VexLaunchLayer>();
        // The launcher finds the manager through this static field. It is cleared after the scene
        // and the launcher exist, so that only the launch itself runs without a manager.
        VexAppManager.mInstance = null;

        launcher.launchLayer();

        Assert.StartsWith("VexLaunchLayer.launchLayer: there is no VexAppManager", Assert.Single(scene.Captured.Errors), StringComparison.Ordinal);
    }
}
