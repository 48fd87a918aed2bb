/*
 * Sends messages by name through VexaloHelper to small trees of scene objects and compares the
 * exact sequence of calls that results. Each test builds its own CoreTestScene, and Add hands its
 * components one shared journal, so the order across objects and classes can be checked. The
 * receivers write "object.Class.call" entries, which the expected lists spell out. Where a
 * message's argument is refused, the tests also compare the captured error log with the exception
 * thrown.
 */
using Balade.Core.Messages;
using Balade.Platform.Scene;

namespace Balade.Tests.Core;

/// <summary>
/// A subtree keeps, per message, which of its behaviours answer. These cases change what answers between
/// deliveries, or the message's shape, on the same subtree, where a stale answer list would show.
/// </summary>
public class DeliveryRouteTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the journal starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _journal = [];

    [Fact]
    public void Interleaved_classes_each_get_their_own_messages_in_order_whatever_was_sent_before()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        Add<Listener>(layer);
        Add<Quiet>(layer);
        // A is inactive, yet it and its child C are expected to answer: delivery does not depend
        // on the active state. Within one object, components answer in the order they were added,
        // so A.AnyTaker comes before A.Listener.
        var a = scene.Create("A", layer, active: false);
        Add<AnyTaker>(a);
        Add<Listener>(a);
        Add<Quiet>(scene.Create("B", layer));
        Add<Listener>(scene.Create("C", a));

        // Ping and Other come round again after Take, so that each is also sent when the subtree
        // has just handled a different message.
        var steps = new (string Message, object?[]? Arguments, string[] Expected)[]
        {
            ("Ping", null, ["Layer.Listener.Ping", "A.Listener.Ping", "C.Listener.Ping"]),
            ("Other", null, ["Layer.Quiet.Other", "A.AnyTaker.Other", "B.Quiet.Other"]),
            ("Take", ["x"], ["Layer.Listener.Take x", "A.AnyTaker.Take x", "A.Listener.Take x", "C.Listener.Take x"]),
            ("Ping", null, ["Layer.Listener.Ping", "A.Listener.Ping", "C.Listener.Ping"]),
            ("Other", null, ["Layer.Quiet.Other", "A.AnyTaker.Other", "B.Quiet.Other"]),
        };
        foreach (var (message, arguments, expected) in steps)
        {
            _journal.Clear();

            VexaloHelper.BroadcastToAll(layer, message, arguments);

            Assert.True(expected.SequenceEqual(_journal), $"{message}: {string.Join(", ", _journal)}");
        }

        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void The_same_name_with_and_without_an_argument_are_two_messages()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        Add<Listener>(layer);

        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        // Listener.Ping has no parameters, so a surplus argument is refused before the method
        // runs: the journal gains no entry, and the failure is both logged and thrown. A null and
        // an empty argument array both count as no argument.
        var error = Assert.Throws<MessageArgumentException>(() => VexaloHelper.BroadcastToAll(layer, "Ping", ["surplus"]));
        VexaloHelper.BroadcastToAll(layer, "Ping", []);

        Assert.Equal(["Layer.Listener.Ping", "Layer.Listener.Ping"], _journal);
        Assert.Equal(["Error Invoke if Exists (Listener - Ping). " + error.Message], scene.Captured.Errors);
    }

    [Fact]
    public void An_argument_one_class_refuses_stops_there_and_a_later_fitting_one_reaches_all()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        Add<AnyTaker>(scene.Create("First", layer));
        Add<Listener>(scene.Create("Second", layer));
        Add<AnyTaker>(scene.Create("Third", layer));

        VexaloHelper.BroadcastToAll(layer, "Take", ["un"]);
        // Listener.Take accepts only a string, so the integer is refused at Second. First has
        // already answered by then, and the exception keeps the message from reaching Third.
        var error = Assert.Throws<MessageArgumentException>(() => VexaloHelper.BroadcastToAll(layer, "Take", [2]));
        VexaloHelper.BroadcastToAll(layer, "Take", ["trois"]);
        // Null fits a string parameter. Listener appends it as nothing, which leaves "Take " with
        // its trailing space, while AnyTaker writes the word "null".
        VexaloHelper.SendMessageToAll(layer, "Take", [null]);

        Assert.Equal(
            [
                "First.AnyTaker.Take un", "Second.Listener.Take un", "Third.AnyTaker.Take un",
                "First.AnyTaker.Take 2",
                "First.AnyTaker.Take trois", "Second.Listener.Take trois", "Third.AnyTaker.Take trois",
                "First.AnyTaker.Take null", "Second.Listener.Take ", "Third.AnyTaker.Take null",
            ],
            _journal);
        Assert.Equal(["Error Invoke if Exists (Listener - Take). " + error.Message], scene.Captured.Errors);
    }

    [Fact]
    public void A_class_registered_after_a_delivery_answers_the_next_one()
    {
        // The component classes are left unregistered, so the components are attached but the
        // first two broadcasts find nobody to answer. That empty result must not outlive the
        // registration below.
        using var scene = new CoreTestScene(registerTestComponents: false);
        var layer = scene.Create("Layer");
        Add<Listener>(layer);
        Add<TextSetter>(scene.Create("Title", layer));
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        VexaloHelper.BroadcastToAll(layer, "SetText", ["t"]);
        Assert.Empty(_journal);

        scene.Engine.Types.Register(typeof(Listener).Assembly);
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        VexaloHelper.BroadcastToAll(layer, "SetText", ["t"]);

        // Layer's Listener also has a SetText method but does not implement ITextSetter, so only
        // Title answers that message.
        Assert.Equal(["Layer.Listener.Ping", "Title.TextSetter.SetText t"], _journal);
    }

    [Fact]
    public void Components_added_or_removed_change_who_answers_each_message_already_sent()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        var panel = scene.Create("Panel", layer, active: false);
        var quiet = Add<Quiet>(panel);
        // Ping and SetText have no receiver at this point. They are sent anyway, so that the
        // second round checks a change from no answer to one, and for Other the change from one to
        // none.
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        VexaloHelper.BroadcastToAll(layer, "Other", null);
        VexaloHelper.BroadcastToAll(layer, "SetText", ["a"]);
        Assert.Equal(["Panel.Quiet.Other"], _journal);

        Add<Listener>(panel);
        Add<TextSetter>(layer);
        scene.Engine.DestroyImmediate(quiet);
        _journal.Clear();
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        VexaloHelper.BroadcastToAll(layer, "Other", null);
        VexaloHelper.BroadcastToAll(layer, "SetText", ["b"]);

        Assert.Equal(["Panel.Listener.Ping", "Layer.TextSetter.SetText b"], _journal);
    }

    [Fact]
    public void A_receiver_that_adds_an_answering_component_is_heard_by_the_nested_delivery_only()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        var grower = Add<Grower>(scene.Create("G", layer));
        // Grower pings this object once and clears the field before doing so, which keeps the
        // nested delivery from starting another.
        grower.Top = layer;
        Add<Listener>(scene.Create("After", layer));

        // The outer ping calls Grower, which adds a listener to G and pings again. The nested ping
        // reaches Grower, the new listener and After; the outer one then resumes with After, hence
        // its two entries in a row.
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        _journal.Add("--");
        VexaloHelper.BroadcastToAll(layer, "Ping", null);

        // Inside: the nested ping sees the new listener; the outer one goes on with the receivers it started with.
        Assert.Equal(
            [
                "G.Grower.Ping", "G.Grower.Ping", "G.Listener.Ping", "After.Listener.Ping", "After.Listener.Ping",
                "--",
                "G.Grower.Ping", "G.Listener.Ping", "After.Listener.Ping",
            ],
            _journal);
    }

    [Fact]
    public void Overrides_inherited_operations_and_operations_with_results_are_each_called_as_their_class_says()
    {
        using var scene = new CoreTestScene();
        var layer = scene.Create("Layer");
        Add<Greeter>(layer);
        Add<LoudGreeter>(layer);
        var counter = Add<PingCounter>(scene.Create("Counter", layer));
        Add<Listener>(scene.Create("Listener", layer));
        Add<LoudGreeter>(scene.Create("Last", layer));

        // Greet is virtual and runs the override on a LoudGreeter. Hello is inherited, but its
        // entry still names LoudGreeter because the journal uses the runtime type.
        VexaloHelper.BroadcastToAll(layer, "Greet", null);
        VexaloHelper.BroadcastToAll(layer, "Hello", ["vous"]);
        VexaloHelper.BroadcastToAll(layer, "Ping", null);
        VexaloHelper.BroadcastToAll(layer, "Ping", null);

        Assert.Equal(
            [
                "Layer.Greeter.Greet", "Layer.LoudGreeter.Greet loudly", "Last.LoudGreeter.Greet loudly",
                "Layer.Greeter.Hello vous", "Layer.LoudGreeter.Hello vous", "Last.LoudGreeter.Hello vous",
                "Counter.PingCounter.Ping", "Listener.Listener.Ping",
                "Counter.PingCounter.Ping", "Listener.Listener.Ping",
            ],
            _journal);
        // PingCounter.Ping returns a number, which does not stop the delivery: Listener still
        // answers after it. Two broadcasts give a count of exactly two, so neither was delivered
        // twice.
        Assert.Equal(2, counter.Pings);
    }

    private T Add<T>(SceneObject target)
        where T : RecordingBehaviour, new()
    {
        // The journal is set only after the component is attached, and Record does nothing while
        // it is null, so a call made during AddComponent would leave no entry.
        var component = target.AddComponent<T>();
        component.Journal = _journal;
        return component;
    }
}
