/*
 * Covers how VexaloHelper delivers a named operation with its arguments to scene components: down
 * a subtree, to a single component or object, or up to the nearest ancestor that answers. The
 * receivers append lines such as "Layer.Listener.Ping" to one shared journal, which the tests
 * compare for content and order, while log lines come from the scene's capture. The Add helper
 * attaches a receiver and hands it the journal. The entry points differ mainly in how they treat a
 * failure: some log and raise it, others log it and return false, go on or stop.
 */
using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Scene;

namespace Balade.Tests.Core;

public class VexaloHelperDeliveryTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the journal starts empty; within
    /// a test, lines pile up over several deliveries unless it is cleared.
    /// </summary>
    private readonly List<string> _journal = [];

    [Fact]
    public void BroadcastToAll_ReachesInactiveObjectsAndDisabledBehaviours_ParentFirst()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        Add<Listener>(layer);
        Add<Quiet>(layer);
        // Deep sits below an inactive object and Panel's first listener is disabled, yet both must
        // receive: delivery does not depend on activity.
        var hidden = scene.Create("Hidden", layer, active: false);
        Add<Listener>(scene.Create("Deep", hidden));
        var panel = scene.Create("Panel", layer);
        Add<Listener>(panel).Enabled = false;
        // PlainComponent stands between two listeners of the same object; it must be passed over
        // without ending the delivery to the second one.
        var plain = panel.AddComponent<PlainComponent>();
        Add<Listener>(panel);
        var outside = scene.Create("Outside");
        Add<Listener>(outside);

        VexaloHelper.BroadcastToAll(layer, "Ping", null);

        // The order is depth first: Layer, then the whole Hidden branch, then Panel with its two
        // listeners. Quiet does not answer Ping, and Outside is not below Layer.
        Assert.Equal(["Layer.Listener.Ping", "Deep.Listener.Ping", "Panel.Listener.Ping", "Panel.Listener.Ping"], _journal);
        Assert.Equal(0, plain.Pings);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void BroadcastToAll_FromAComponent_StartsAtItsObject()
    {
        using var scene = new CoreTestScene();
        var parent = scene.Create("Parent");
        Add<Listener>(parent);
        var child = scene.Create("Child", parent);
        var quiet = Add<Quiet>(child);
        Add<Listener>(child);

        // A component stands for the object that holds it, so the Listener beside Quiet is called,
        // while the one on Parent above is not.
        VexaloHelper.BroadcastToAll(quiet, "Take", ["abc"]);

        Assert.Equal(["Child.Listener.Take abc"], _journal);
    }

    [Fact]
    public void ComponentsOfUnregisteredClasses_DoNotReceive()
    {
        // Without registration the receivers have the operation but are not found. The outcome
        // equals that of a missing operation: false, no journal line and no error.
        using var scene = new CoreTestScene(registerTestComponents: false);
        var layer = scene.Create("Layer");
        var listener = Add<Listener>(layer);
        Add<TextSetter>(scene.Create("Child", layer));

        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        VexaloHelper.BroadcastToAll(layer, "SetText", ["t"]);
        VexaloHelper.InvokeIfExists(listener, "Ping", null);

        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(listener, "Ping", null));
        Assert.False(VexaloHelper.sendMessageToFirstParent(scene.Create("Start", layer), "Ping", null));
        Assert.Empty(_journal);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void SetText_ReachesOnlyTheTextSetter_WithTheFirstArgument()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        var label = Add<Listener>(layer);
        Add<TextSetter>(layer);
        Add<TextSetter>(scene.Create("Title", layer, active: false));
        var element = CoreTestScene.Xml("<text id='title'>Bonjour</text>");

        VexaloHelper.BroadcastToAll(layer, "SetText", [element]);
        // Listener has a SetText of its own, as the next test shows, but both the broadcast and
        // InvokeIfExists pass it over: on these routes SetText goes to TextSetter alone.
        VexaloHelper.InvokeIfExists(label, "SetText", [element]);

        Assert.Equal(["Layer.TextSetter.SetText title", "Title.TextSetter.SetText title"], _journal);
    }

    /// <summary>
    /// The two Aux methods do not apply the TextSetter restriction, so the Listener that a
    /// broadcast ignores is called here and the result is true.
    /// </summary>
    [Fact]
    public void SetText_WithoutTheTextSetterRule_ReachesAnyComponentThatHasIt()
    {
        using var scene = new CoreTestScene();
        var label = Add<Listener>(scene.Create("Label"));

        Assert.True(VexaloHelper.InvokeIfExistsComponentAux(label, "SetText", ["x"]));
        Assert.True(VexaloHelper.InvokeIfExistsObjectAux(label.GameObject, "SetText", ["x"]));
        Assert.Equal(["Label.Listener.SetText", "Label.Listener.SetText"], _journal);
    }

    /// <summary>
    /// Each row names an existing operation with arguments that do not fit: one too many for Ping,
    /// and none, an element instead of a string, or two for Take. Null and an empty array both
    /// count as no arguments.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Mismatches => new()
    {
        { "Ping", ["surplus"], "Ping" },
        { "Take", null, "Take" },
        { "Take", [], "Take" },
        { "Take", [new XmlDocument().CreateElement("text")], "Take" },
        { "Take", ["a", "b"], "Take" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void ArgumentMismatch_IsAnErrorOfTheDelivery_LoggedAndRaised(string method, object?[]? arguments, string logged)
    {
        using var scene = new CoreTestScene();
        var listener = Add<Listener>(scene.Create("Layer"));

        var error = Assert.ThrowsAny<Exception>(() => VexaloHelper.BroadcastToAll(listener.GameObject, method, arguments));

        // The mismatch is detected before the receiver's code runs, so nothing is recorded.
        Assert.Empty(_journal);
        var line = Assert.Single(scene.Captured.Errors);
        // The log line holds the class, the operation and the message of the raised exception, so
        // both describe the same failure.
        Assert.Equal("Error Invoke if Exists (Listener - " + logged + "). " + error.Message, line);
        Assert.IsType<MessageArgumentException>(error);
    }

    [Fact]
    public void BroadcastToAll_StopsAtTheFirstFailure_AndRaisesIt()
    {
        using var scene = new CoreTestScene();
        var layer = BuildFailingLayer(scene);

        var error = Assert.Throws<InvalidOperationException>(() => VexaloHelper.BroadcastToAll(layer, "Ping", null));

        Assert.Equal("panne du récepteur", error.Message);
        // Failing writes its line before it throws, so B appears in the journal, while C, which
        // comes after it, is never reached.
        Assert.Equal(["A.Listener.Ping", "B.Failing.Ping"], _journal);
        Assert.Equal(["Error Invoke if Exists (Failing - Ping). panne du récepteur"], scene.Captured.Errors);
    }

    [Fact]
    public void SendMessageToAll_StopsAtTheFirstFailure_AndOnlyLogsIt()
    {
        using var scene = new CoreTestScene();
        var layer = BuildFailingLayer(scene);

        VexaloHelper.SendMessageToAll(layer, "Ping", null);

        Assert.Equal(["A.Listener.Ping", "B.Failing.Ping"], _journal);
        // The exception does not leave SendMessageToAll. It is logged twice, first by the single
        // invocation that names the class and operation, then by the delivery as a whole.
        Assert.Equal(
            ["Error Invoke if Exists (Failing - Ping). panne du récepteur", "Erreur Send Message GameObject: panne du récepteur"],
            scene.Captured.Errors);
    }

    [Fact]
    public void SendMessageToAll_FromAComponent_DeliversToItsObjectsSubtree()
    {
        using var scene = new CoreTestScene();
        var layer = BuildFailingLayer(scene);

        // Layer's Transform leads to the same delivery as Layer itself, including the stop at B.
        VexaloHelper.SendMessageToAll(layer.Transform, "Ping", null);

        Assert.Equal(["A.Listener.Ping", "B.Failing.Ping"], _journal);
        Assert.Contains("Erreur Send Message GameObject: panne du récepteur", scene.Captured.Errors);
    }

    [Fact]
    public void InvokeIfExists_RaisesAfterLogging_AndIgnoresAMissingOperation()
    {
        using var scene = new CoreTestScene();
        var failing = Add<Failing>(scene.Create("F"));

        // An operation the class lacks and a null target are both ignored without a log line; the
        // single error checked below comes from the Ping that throws.
        VexaloHelper.InvokeIfExists(failing, "Missing", null);
        VexaloHelper.InvokeIfExists(null, "Ping", null);
        Assert.Throws<InvalidOperationException>(() => VexaloHelper.InvokeIfExists(failing, "Ping", null));

        Assert.Equal(["Error Invoke if Exists (Failing - Ping). panne du récepteur"], scene.Captured.Errors);
    }

    [Fact]
    public void InvokeIfExistsComponentAux_TellsWhetherTheCallCompleted()
    {
        using var scene = new CoreTestScene();
        var holder = scene.Create("Holder", active: false);
        var listener = Add<Listener>(holder);
        var failing = Add<Failing>(holder);

        // True means the call ran to its end. A missing operation, a null component, an exception
        // and a component without Ping all give false, and only the exception is logged. The
        // inactive holder makes no difference.
        Assert.True(VexaloHelper.InvokeIfExistsComponentAux(listener, "Ping", null));
        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(listener, "Missing", null));
        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(null, "Ping", null));
        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(failing, "Ping", null));
        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(holder.Transform, "Ping", null));

        Assert.Equal(["Holder.Listener.Ping", "Holder.Failing.Ping"], _journal);
        Assert.Equal(["Error Invoke if Exists (Failing - Ping). panne du récepteur"], scene.Captured.Errors);
    }

    [Fact]
    public void InvokeIfExistsObjectAux_GoesOnAfterAFailure_AndLeavesTheDescendantsAlone()
    {
        using var scene = new CoreTestScene();
        var holder = scene.Create("Holder");
        Add<Failing>(holder);
        Add<Listener>(holder);
        Add<Listener>(scene.Create("Child", holder));
        var onlyFailing = scene.Create("OnlyFailing");
        Add<Failing>(onlyFailing);

        // Failing throws first, but the loop goes on and Listener completes, which is enough for
        // true. OnlyFailing has no completed call, so it gives false just like an unknown
        // operation or a null object.
        Assert.True(VexaloHelper.InvokeIfExistsObjectAux(holder, "Ping", null));
        Assert.False(VexaloHelper.InvokeIfExistsObjectAux(onlyFailing, "Ping", null));
        Assert.False(VexaloHelper.InvokeIfExistsObjectAux(holder, "Other", null));
        Assert.False(VexaloHelper.InvokeIfExistsObjectAux(null, "Ping", null));

        // The Listener on Child is absent, because this method stays on the given object.
        Assert.Equal(["Holder.Failing.Ping", "Holder.Listener.Ping", "OnlyFailing.Failing.Ping"], _journal);
        Assert.Equal(2, scene.Captured.Errors.Count());
    }

    [Fact]
    public void SendMessageToFirstParent_ClimbsToTheFirstAnsweringAncestor_AndCallsAllItsReceivers()
    {
        using var scene = new CoreTestScene();
        var top = scene.Create("Top");
        Add<Listener>(top);
        // Grand is inactive and one of its listeners is disabled, but both still answer.
        var grand = scene.Create("Grand", top, active: false);
        Add<Listener>(grand);
        Add<Quiet>(grand);
        Add<Listener>(grand).Enabled = false;
        var parent = scene.Create("Parent", grand);
        Add<Quiet>(parent);
        Add<Listener>(scene.Create("Uncle", grand));
        Add<Listener>(scene.Create("Sibling", parent));
        var start = scene.Create("Start", parent);
        Add<Listener>(start);

        // The climb begins above Start, so its own Listener is left out. Parent has only Quiet and
        // is passed; Grand answers and ends the climb before Top. Uncle and Sibling are not
        // ancestors and are not asked.
        Assert.True(VexaloHelper.sendMessageToFirstParent(start, "Ping", null));

        Assert.Equal(["Grand.Listener.Ping", "Grand.Listener.Ping"], _journal);
        // A visited level writes two lines, one on arrival and one for the outcome, so the log
        // also proves that Top was never visited.
        Assert.Equal(
            [
                "sendMessageToFirstParent (Ping): Parent",
                "sendMessageToFirstParent - Can't receive message (Ping): Parent",
                "sendMessageToFirstParent (Ping): Grand",
                "sendMessageToFirstParent - message is sended (Ping): Grand",
            ],
            scene.Captured.Infos);
    }

    [Fact]
    public void SendMessageToFirstParent_WithoutAnsweringAncestor_LogsEachLevel_AndGivesFalse()
    {
        using var scene = new CoreTestScene();
        var top = scene.Create("Top");
        var start = scene.Create("Start", scene.Create("Middle", top));
        // Start could answer Ping itself, but only its ancestors count, so the result is still
        // false.
        Add<Listener>(start);

        Assert.False(VexaloHelper.sendMessageToFirstParent(start, "Ping", null));
        Assert.Equal(
            [
                "sendMessageToFirstParent (Ping): Middle",
                "sendMessageToFirstParent - Can't receive message (Ping): Middle",
                "sendMessageToFirstParent (Ping): Top",
                "sendMessageToFirstParent - Can't receive message (Ping): Top",
            ],
            scene.Captured.Infos);

        // The capture is emptied so that the check below covers only these two calls: an object
        // without a parent and a null start return false before logging anything.
        scene.Captured.Clear();
        Assert.False(VexaloHelper.sendMessageToFirstParent(top, "Ping", null));
        Assert.False(VexaloHelper.sendMessageToFirstParent(null, "Ping", null));
        Assert.Empty(scene.Captured.Entries);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Delivery_WorksOnASnapshot_SoReceiversMayChangeTheSceneAndSendMessagesThemselves()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        var meddler = Add<Meddler>(scene.Create("M", layer));
        var doomed = scene.Create("Doomed", layer);
        Add<Listener>(doomed);
        // Meddler is first in order, so its changes fall in the middle of the outer delivery.
        // Doomed is destroyed before its turn and is skipped, while Last is still reached.
        meddler.ToDestroy = doomed;
        Add<Listener>(scene.Create("Last", layer));

        VexaloHelper.BroadcastToAll(layer, "Ping", null);

        // The spawned listener answers the meddler's own broadcast only; the destroyed one gets nothing.
        Assert.Equal(["M.Meddler.Ping", "Spawned.Listener.Ping", "Last.Listener.Ping"], _journal);
    }

    [Fact]
    public void LaterBroadcasts_SeeTheSceneAsItIsNow()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        var first = scene.Create("First", layer);
        var second = scene.Create("Second", layer);
        var leaving = Add<Listener>(first);
        Add<Listener>(second);
        // A first delivery runs before any change, so a receiver list kept from it would show up
        // as a wrong journal in the steps below.
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        Assert.Equal(["First.Listener.Ping", "Second.Listener.Ping"], _journal);

        // Set by the first step and used by the third. The steps build on each other's scene, so
        // they must run in the listed order.
        SceneObject? added = null;
        // For example, once Second has moved below First it is reached through First, whose own
        // listener is already gone; destroying First then removes Second as well.
        var steps = new (string Change, Action Apply, string[] Expected)[]
        {
            ("a new child", () => Add<Listener>(added = scene.Create("New", layer)), ["First.Listener.Ping", "Second.Listener.Ping", "New.Listener.Ping"]),
            ("a new component", () => Add<Listener>(layer), ["Layer.Listener.Ping", "First.Listener.Ping", "Second.Listener.Ping", "New.Listener.Ping"]),
            ("a new order", () => added!.SetAsFirstSibling(), ["Layer.Listener.Ping", "New.Listener.Ping", "First.Listener.Ping", "Second.Listener.Ping"]),
            ("a removed component", () => scene.Engine.DestroyImmediate(leaving), ["Layer.Listener.Ping", "New.Listener.Ping", "Second.Listener.Ping"]),
            ("a child moved away", () => second.SetParent(null), ["Layer.Listener.Ping", "New.Listener.Ping"]),
            ("a child moved in", () => second.SetParent(first), ["Layer.Listener.Ping", "New.Listener.Ping", "Second.Listener.Ping"]),
            ("a destroyed object", () => scene.Engine.DestroyImmediate(first), ["Layer.Listener.Ping", "New.Listener.Ping"]),
        };
        foreach (var (change, apply, expected) in steps)
        {
            apply();
            // Cleared after the change and before the broadcast, so the journal holds the
            // deliveries of this step alone.
            _journal.Clear();

            VexaloHelper.BroadcastToAll(layer, "Ping", null);

            // Comparing by hand lets the failure message name the change that led to the wrong
            // order.
            Assert.True(expected.SequenceEqual(_journal), $"after {change}: {string.Join(", ", _journal)}");
        }
    }

    [Fact]
    public void ObjectDestroyedAtTheEndOfTheFrame_StillReceivesUntilThen()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        var doomed = scene.Create("Doomed", layer);
        Add<Listener>(doomed);

        // The object stays in the scene until the frame ends, so the first broadcast reaches it
        // and the second, after Frame, does not: one line in total.
        scene.Engine.Destroy(doomed);
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        scene.Frame();
        VexaloHelper.BroadcastToAll(layer, "Ping", null);

        Assert.Equal(["Doomed.Listener.Ping"], _journal);
    }

    /// <summary>
    /// The third value is the expected journal line without its "Box." prefix, or null where the
    /// call must be refused. Arguments are not converted: Count takes the int 3 but neither the
    /// string "3" nor the long 3. Null is refused by Count and accepted by Maybe, Anything and
    /// Echo.
    /// </summary>
    public static TheoryData<string, object?[]?, string?> ShapeCases => new()
    {
        { "Count", [3], "Shapes.Count 3" },
        { "Count", ["3"], null },
        { "Count", [null], null },
        { "Count", [3L], null },
        { "Maybe", [1.5f], "Shapes.Maybe 1.5" },
        { "Maybe", [null], "Shapes.Maybe null" },
        { "Anything", ["texte"], "Shapes.Anything String" },
        { "Anything", [null], "Shapes.Anything null" },
        { "Anything", [new XmlDocument().CreateElement("image")], "Shapes.Anything XmlElement" },
        { "Answer", null, "Shapes.Answer" },
        { "Echo", ["écho"], "Shapes.Echo écho" },
        { "Echo", [null], "Shapes.Echo " },
        { "Echo", [1], null },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void OperationsOfEveryShape_AreCalled_AndAMismatchIsAnError(string method, object?[]? arguments, string? expected)
    {
        using var scene = new CoreTestScene();
        var shapes = Add<Shapes>(scene.Create("Box"));

        var completed = VexaloHelper.InvokeIfExistsComponentAux(shapes, method, arguments);

        // A refused call shows in three ways at once: false, an empty journal and one error line.
        Assert.Equal(expected is not null, completed);
        Assert.Equal(expected is null ? [] : ["Box." + expected], _journal);
        Assert.Equal(expected is null ? 1 : 0, scene.Captured.Errors.Count());
    }

    [Fact]
    public void SameOperation_AfterAMismatch_StillChecksEachArgument()
    {
        using var scene = new CoreTestScene();
        var shapes = Add<Shapes>(scene.Create("Shapes"));

        // Fitting and unfitting arguments alternate on the same component, so a success must not
        // let later calls skip the check: after "un" was accepted, the int 2 and a missing
        // argument are still refused.
        Assert.True(VexaloHelper.InvokeIfExistsComponentAux(shapes, "Echo", ["un"]));
        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(shapes, "Echo", [2]));
        Assert.True(VexaloHelper.InvokeIfExistsComponentAux(shapes, "Echo", ["trois"]));
        Assert.False(VexaloHelper.InvokeIfExistsComponentAux(shapes, "Echo", null));

        Assert.Equal(["Shapes.Shapes.Echo un", "Shapes.Shapes.Echo trois"], _journal);
    }

    /// <summary>
    /// The journal is assigned once AddComponent has returned; a receiver attached without this
    /// helper would not write to this test's journal.
    /// </summary>
    private T Add<T>(SceneObject target)
        where T : RecordingBehaviour, new()
    {
        var component = target.AddComponent<T>();
        component.Journal = _journal;
        return component;
    }

    /// <summary>
    /// The throwing receiver is the middle child: a line from A shows that delivery had begun, and
    /// the lack of one from C shows that it stopped at B.
    /// </summary>
    private SceneObject BuildFailingLayer(CoreTestScene scene)
    {
        var layer = scene.Create("Layer");
        Add<Listener>(scene.Create("A", layer));
        Add<Failing>(scene.Create("B", layer));
        Add<Listener>(scene.Create("C", layer));
        return layer;
    }
}
