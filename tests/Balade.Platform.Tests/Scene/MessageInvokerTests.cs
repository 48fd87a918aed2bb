/*
 * Checks the layer that finds a component's operation by name and calls it with at most one
 * argument. `MessageMethods.Find` gives a method that checks its target and argument on `Invoke`,
 * `MessageDispatch` delivers one message to targets of mixed classes, and `MessageInvoker` makes
 * the bare call, either typed or through reflection. One test covers the scene's structure version
 * instead. The small behaviours at the end supply operations of different shapes and keep totals
 * and labels, from which the tests read whether a call really ran.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Scene;

public class MessageInvokerTests
{
    private readonly TestWorld _w = new();

    [Fact]
    public void Operation_called_on_an_object_of_another_class_is_refused_not_run()
    {
        var method = MessageMethods.Find(typeof(Counter), "Add", true)!;
        var other = _w.Object("o").AddComponent<OtherCounter>();

        // `OtherCounter` has an `Add(int)` of its own, so name and shape fit. It is refused
        // because the method was found on `Counter`, and the total of 0 shows that nothing ran
        // before the check.
        Assert.Throws<MessageArgumentException>(() => method.Invoke(other, MessageArgument.Of(1)));
        Assert.Throws<MessageArgumentException>(() => method.Invoke("not a component", MessageArgument.Of(1)));
        Assert.Equal(0, other.Total);
    }

    [Fact]
    public void Argument_checks_hold_on_every_call_not_only_the_first()
    {
        var counter = _w.Object("o").AddComponent<Counter>();
        var add = MessageMethods.Find(typeof(Counter), "Add", true)!;
        var name = MessageMethods.Find(typeof(Counter), "Rename", true)!;

        // A good call comes first, so that a check made just once would let the bad ones after it
        // through. The total of 5 is 2 + 3, with nothing from the three refused calls.
        add.Invoke(counter, MessageArgument.Of(2));
        Assert.Throws<MessageArgumentException>(() => add.Invoke(counter, MessageArgument.Of("2")));
        Assert.Throws<MessageArgumentException>(() => add.Invoke(counter, MessageArgument.Of(null)));
        Assert.Throws<MessageArgumentException>(() => add.Invoke(counter, MessageArgument.None));
        add.Invoke(counter, MessageArgument.Of(3));
        name.Invoke(counter, MessageArgument.Of("a"));
        Assert.Throws<MessageArgumentException>(() => name.Invoke(counter, MessageArgument.Of(new object())));
        // Null fits a string parameter, although it was refused for the `int` of `Add`. The label
        // starts as "start", so the null at the end proves that the call ran.
        name.Invoke(counter, MessageArgument.Of(null));

        Assert.Equal(5, counter.Total);
        Assert.Null(counter.Label);
    }

    [Fact]
    public void Results_come_back_boxed_and_derived_classes_use_the_inherited_operation()
    {
        var derived = _w.Object("o").AddComponent<OtherCounterDerived>();
        var add = MessageMethods.Find(typeof(OtherCounterDerived), "Add", true)!;
        var twice = MessageMethods.Find(typeof(OtherCounterDerived), "Twice", true)!;

        add.Invoke(derived, MessageArgument.Of(4));

        // `Twice` returns 8 as an object and leaves the total alone, so the total of 4 comes from
        // `Add`.
        Assert.Equal(8, twice.Invoke(derived, MessageArgument.Of(4)));
        Assert.Equal(4, derived.Total);
    }

    [Fact]
    public void Structure_version_changes_with_the_hierarchy_and_the_components_only()
    {
        var scene = _w.Engine.Scene;
        var a = _w.Object("a");
        var b = _w.Object("b", a);
        var seen = new HashSet<long> { scene.StructureVersion };
        void Changed(Action change)
        {
            change();
            // `Add` returns false for a value already in the set. A version must therefore differ
            // from all the earlier ones, and one that flipped between two values would fail.
            Assert.True(seen.Add(scene.StructureVersion), "the version did not change");
        }

        Changed(() => _w.Object("c", a));
        Changed(() => b.AddComponent<Counter>());
        // `c` was added after `b`, so this really moves `b`. On an object that is already last it
        // would show nothing.
        Changed(() => b.SetAsLastSibling());
        Changed(() => b.SetParent(null));
        Changed(() => _w.Engine.DestroyImmediate(b.GetComponent<Counter>()));
        Changed(() => _w.Engine.DestroyImmediate(b));

        // A rename, a deactivation and a move leave the tree and the components as they were, so
        // whoever compares versions need not look through the scene again after them.
        var before = scene.StructureVersion;
        a.Name = "renamed";
        a.SetActive(false);
        a.Transform.LocalPosition = System.Numerics.Vector3.One;
        Assert.Equal(before, scene.StructureVersion);
    }

    [Fact]
    public void Dispatch_calls_each_class_own_operation_across_many_classes()
    {
        // Classes alternate and `Counter` comes back after others, so an operation remembered for
        // one class must not be used on the next. The instances are made directly, without an
        // engine, as delivery needs no scene here.
        var targets = new object[] { new Counter(), new OtherCounter(), new OtherCounterDerived(), new Counter(), new Silent(), new Fifth(), new Counter() };
        var dispatch = new MessageDispatch("Add", MessageArgument.Of(2));

        var delivered = targets.Select(t => dispatch.Deliver(t)).ToArray();

        Assert.Equal([true, true, true, true, false, true, true], delivered);
        // `OtherCounterDerived` is read through the `OtherCounter` arm. `Silent` has no total and
        // gives 0, which matches its `false` above.
        Assert.Equal([2, 2, 2, 2, 0, 2, 2], targets.Select(t => t switch { Counter c => c.Total, OtherCounter o => o.Total, Fifth f => f.Total, _ => 0 }));
    }

    [Fact]
    public void Dispatch_with_a_registry_leaves_unregistered_classes_out()
    {
        var registry = new Balade.Platform.Types.TypeRegistry();
        var dispatch = new MessageDispatch("Add", MessageArgument.Of(1), registry);
        var counter = new Counter();

        Assert.False(dispatch.Deliver(counter));
        registry.Register(typeof(Counter).Assembly);
        // A new dispatch is made after the registration; the test does not say whether the earlier
        // one would notice it. The total of 1 shows that the refused delivery did not run.
        Assert.True(new MessageDispatch("Add", MessageArgument.Of(1), registry).Deliver(counter));
        Assert.Equal(1, counter.Total);
    }

    [Theory]
    [InlineData("Add", "x")]
    [InlineData("Add", null)]
    [InlineData("Rename", 3)]
    public void Dispatch_raises_a_mismatch_at_every_target_that_has_the_operation(string name, object? argument)
    {
        var dispatch = new MessageDispatch(name, MessageArgument.Of(argument));
        var first = new Counter();
        var second = new Counter();

        Assert.Throws<MessageArgumentException>(() => dispatch.Deliver(first));
        // The second target has the same class as the first and must raise the error again, not be
        // passed over because the first one failed. A class without the operation answers false
        // and does not look at the argument.
        Assert.Throws<MessageArgumentException>(() => dispatch.Deliver(second));
        Assert.False(dispatch.Deliver(new Silent()));
        Assert.Equal(0, first.Total + second.Total);
        Assert.Equal("start", first.Label);
    }

    [Theory]
    [InlineData("Add", true, 1, true)]
    [InlineData("Add", true, "1", false)]
    [InlineData("Add", true, null, false)]
    [InlineData("Add", false, null, false)]
    [InlineData("Rename", true, null, true)]
    [InlineData("Rename", true, "a", true)]
    [InlineData("Reset", false, null, true)]
    [InlineData("Reset", true, null, false)]
    public void Accepts_tells_whether_an_argument_fits(string name, bool hasArgument, object? value, bool expected)
    {
        // `Find` has to return a method even when the argument does not fit, as for `Add` without
        // one; a null here would fail the test before `Accepts` is asked.
        var method = MessageMethods.Find(typeof(Counter), name, hasArgument)!;

        // `value` is null in two different cases: with `hasArgument` it is passed as a null
        // argument, without it there is no argument. `Reset` accepts only the second.
        Assert.Equal(expected, method.Accepts(hasArgument ? MessageArgument.Of(value) : MessageArgument.None));
    }

    // The ahead-of-time compiled app calls every operation through the runtime's invoker: it must behave as the
    // typed invokers do for each shape of operation, failures included.
    [Theory]
    [InlineData("Reset", null, null, 0, "start")]
    [InlineData("Add", 5, null, 5, "start")]
    [InlineData("Rename", "b", null, 0, "b")]
    [InlineData("Rename", null, null, 0, null)]
    [InlineData("Scaled", 3, 6.0f, 0, "start")]
    [InlineData("Describe", null, "start:0", 0, "start")]
    [InlineData("Prefix", "x", "x-start", 0, "start")]
    public void The_runtime_invoker_calls_each_shape_as_the_typed_invokers_do(string name, object? argument, object? result, int total, string? label)
    {
        var method = typeof(Shapes).GetMethod(name)!;
        // Gives the type of a single parameter, or null when the operation takes none.
        var parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
        foreach (var invoker in new[] { MessageInvoker.Create(method, parameter), new MessageInvoker.ReflectionInvoker(method, parameter) })
        {
            // `Reset` starts from 9, because from 0 the expected total would come out even if the
            // call did nothing. Each invoker gets its own target, otherwise the second `Add` of 5
            // would give 10.
            var target = new Shapes { Total = name == "Reset" ? 9 : 0 };

            Assert.Equal(result, invoker.Invoke(target, argument));
            Assert.Equal((total, label), (target.Total, target.Label));
        }
    }

    [Fact]
    public void The_runtime_invoker_lets_the_operation_own_failure_through_unwrapped()
    {
        var method = typeof(Shapes).GetMethod(nameof(Shapes.Fail))!;
        var invoker = new MessageInvoker.ReflectionInvoker(method, typeof(string));
        var targets = new Component[] { new Shapes() };
        var current = -1;

        // Reflection normally wraps a failure in a `TargetInvocationException`. `Assert.Throws`
        // wants the exact type, so a wrapped exception would fail here.
        var thrown = Assert.Throws<InvalidOperationException>(() => invoker.Invoke(new Shapes(), "why"));
        Assert.Equal("why", thrown.Message);
        Assert.Throws<InvalidOperationException>(() => invoker.InvokeEach(targets, "again", ref current, 4));
        // `current` went from -1 to 4, the number passed in last, with the first target. It must
        // be written before the call, as the call throws, so that the caller can tell which target
        // failed.
        Assert.Equal(4, current);
    }

    public sealed class Shapes : Behaviour
    {
        /// <summary>
        /// One method for each shape: with and without a result, with and without a parameter, of
        /// value and reference type. The names must stay free of overloads, since `GetMethod(name)`
        /// throws when several match.
        /// </summary>
        public int Total;
        public string? Label = "start";

        public void Reset() => Total = 0;

        public void Add(int pValue) => Total += pValue;

        public void Rename(string? pLabel) => Label = pLabel;

        public float Scaled(int pValue) => pValue * 2f;

        public string Describe() => $"{Label}:{Total}";

        public string Prefix(string pValue) => $"{pValue}-{Label}";

        public void Fail(string pWhy) => throw new InvalidOperationException(pWhy);
    }

    public sealed class Silent : Behaviour
    {
    }

    public sealed class Fifth : Behaviour
    {
        /// <summary>
        /// Declares its own total and `Add` and does not inherit them, so dispatch meets a further,
        /// unrelated method of the same name.
        /// </summary>
        public int Total;

        public void Add(int pValue) => Total += pValue;
    }

    public class Counter : Behaviour
    {
        public int Total;
        public string? Label = "start";

        public void Add(int pValue) => Total += pValue;

        public void Rename(string? pLabel) => Label = pLabel;

        public void Reset() => Total = 0;
    }

    public class OtherCounter : Behaviour
    {
        public int Total;

        public void Add(int pValue) => Total += pValue;

        public int Twice(int pValue) => pValue * 2;
    }

    /// <summary>
    /// Declares nothing itself, so that whatever is found on it must be inherited.
    /// </summary>
    public sealed class OtherCounterDerived : OtherCounter
    {
    }
}
