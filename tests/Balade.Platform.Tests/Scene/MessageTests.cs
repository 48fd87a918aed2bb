/*
 * Checks messages sent by name through the object tree: to one object, upwards to its ancestors,
 * or down to a whole subtree. `Receiver` notes the calls it gets in its own list, and errors of
 * the delivery are read from the log of the test world, since a failed message is logged and not
 * thrown at the sender. One test asks `MessageMethods.Find` directly which names can be reached at
 * all.
 */
using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Scene;

public class MessageTests
{
    private readonly TestWorld _w = new();

    [Fact]
    public void Broadcast_reaches_active_subtree_and_enabled_behaviours_only()
    {
        var root = _w.Object("root");
        var on = _w.Object("on", root).AddComponent<Receiver>();
        var disabled = _w.Object("disabled", root).AddComponent<Receiver>();
        disabled.Enabled = false;
        var hiddenParent = _w.Object("hidden", root, active: false);
        // This receiver and its own object are active in themselves; the inactive parent alone
        // keeps the message away.
        var hidden = _w.Object("deep", hiddenParent).AddComponent<Receiver>();

        root.BroadcastMessage("Ping", "x");

        Assert.Equal(["Ping(x)"], on.Calls);
        Assert.Empty(disabled.Calls);
        Assert.Empty(hidden.Calls);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Send_upwards_calls_self_then_each_ancestor()
    {
        var a = _w.Object("a");
        var b = _w.Object("b", a);
        var c = _w.Object("c", b);
        var order = new List<string>();
        foreach (var o in new[] { a, b, c })
        {
            // The receivers write into one list, because their separate `Calls` lists could not
            // show in which order the objects were reached.
            o.AddComponent<Receiver>().Shared = order;
        }

        c.SendMessageUpwards("Tick");
        Assert.Equal(["c", "b", "a"], order);
    }

    [Fact]
    public void Message_nobody_answers_is_reported_unless_receiver_not_required()
    {
        var o = _w.Object("lonely");
        o.SendMessage("Nobody");
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("SendMessage Nobody has no receiver!", StringComparison.Ordinal));

        _w.Log.Clear();
        // With this option a message without a receiver passes silently. The log is cleared first
        // so that the error of the call before is not counted.
        o.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Inactive_target_counts_as_no_receiver()
    {
        var o = _w.Object("off", active: false);
        var r = o.AddComponent<Receiver>();
        o.SendMessage("Tick");
        Assert.Empty(r.Calls);
        // The receiver has a matching `Tick`, but its object is inactive. The delivery reports one
        // error, just as if the operation did not exist.
        Assert.Single(_w.Log.Errors);
    }

    [Theory]
    [InlineData("Tick", true, "takes no argument")]
    [InlineData("Ping", false, "takes one argument")]
    [InlineData("Count", true, "takes a Int32, but was given String")]
    public void Argument_mismatch_is_an_error_of_the_delivery(string method, bool withArgument, string expected)
    {
        var o = _w.Object("o");
        var r = o.AddComponent<Receiver>();
        // A second receiver shows that the mismatch does not end with one target being skipped:
        // neither of the two may run the operation.
        var second = o.AddComponent<Receiver>();
        if (withArgument)
        {
            o.SendMessage(method, "text");
        }
        else
        {
            o.SendMessage(method);
        }

        Assert.Contains(_w.Log.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.Empty(r.Calls);
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_receive()
    {
        var o = _w.Object("o");
        // Added ahead of the receiver so that it throws first. The single call noted by the
        // receiver then shows that delivery went on.
        o.AddComponent<Failing>();
        var r = o.AddComponent<Receiver>();
        o.SendMessage("Tick");
        Assert.Single(r.Calls);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("Failing.Tick: InvalidOperationException: nope", StringComparison.Ordinal));
    }

    [Fact]
    public void Lookup_is_by_exact_name_and_skips_engine_base_operations()
    {
        Assert.NotNull(MessageMethods.Find(typeof(Receiver), "Tick", false));
        // The case of the name counts, so `tick` does not find `Tick`. The names below exist on
        // the base classes, but a message must not be able to trigger them.
        Assert.Null(MessageMethods.Find(typeof(Receiver), "tick", false));
        Assert.Null(MessageMethods.Find(typeof(Receiver), "StopAllRoutines", false));
        Assert.Null(MessageMethods.Find(typeof(Receiver), "GetComponent", true));
        Assert.Null(MessageMethods.Find(typeof(Receiver), "ToString", false));
    }

    [Fact]
    public void Overridden_operation_is_called_once_on_the_derived_class()
    {
        var o = _w.Object("o");
        var r = o.AddComponent<DerivedReceiver>();
        o.SendMessage("Tick");
        // Base and override count as one operation. A second entry, or a plain `Tick`, would mean
        // that the base version had been called as well.
        Assert.Equal(["Derived.Tick"], r.Calls);
    }

    [Fact]
    public void Element_argument_reaches_a_typed_parameter_and_null_reaches_a_reference_parameter()
    {
        var o = _w.Object("o");
        var r = o.AddComponent<Receiver>();
        var doc = new XmlDocument();
        doc.LoadXml("<text id='t'/>");
        o.SendMessage("SetText", doc.DocumentElement);
        // A null passed on purpose is still an argument, so `SetText` is called with it. Leaving
        // the argument out would be a mismatch.
        o.SendMessage("SetText", (object?)null);
        Assert.Equal(["SetText(text)", "SetText(null)"], r.Calls);
    }

    public class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Null unless a test wants the order across several objects; `Tick` then adds the name of
        /// its object here too.
        /// </summary>
        public List<string>? Shared { get; set; }

        public virtual void Tick()
        {
            Calls.Add("Tick");
            Shared?.Add(GameObject.Name);
        }

        public void Ping(string value) => Calls.Add($"Ping({value})");

        public void Count(int value) => Calls.Add($"Count({value})");

        public void SetText(XmlElement? element) => Calls.Add($"SetText({element?.Name ?? "null"})");
    }

    public sealed class DerivedReceiver : Receiver
    {
        public override void Tick() => Calls.Add("Derived.Tick");
    }

    public sealed class Failing : Behaviour
    {
        public void Tick() => throw new InvalidOperationException("nope");
    }
}
