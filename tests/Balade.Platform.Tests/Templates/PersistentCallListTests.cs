/*
 * Exercises a list that holds stored calls, each naming a target object, a component class and an
 * operation, next to listeners added from code. The constructor builds one button with a Probe and
 * an Other component, and the operations they run write to the shared Journal. Each test fills a
 * list, invokes it and compares the journal with the expected order. Errors are read from Log,
 * because a failing entry must be reported there without stopping the entries after it.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Templates;

public class PersistentCallListTests : TemplateTestBase
{
    private readonly SceneObject _button;
    private readonly Probe _probe;

    public PersistentCallListTests()
    {
        _button = new SceneObject(Engine, "Button");
        _probe = _button.AddComponent<Probe>();
        _button.AddComponent<Other>();
        // Adding components can itself write lines such as Awake, so the journal is emptied to
        // leave only what the invoked calls write.
        Journal.Lines.Clear();
    }

    [Fact]
    public void Calls_run_in_order_then_the_listeners()
    {
        var list = new PersistentCallList();
        list.Add(new PersistentCall(_button, "Probe", "fire"));
        list.Add(new PersistentCall(_button, "Other", "ping"));
        list.Add(new PersistentCall(_button, "Probe", "fireWith", "Forêt"));
        list.AddListener(() => Journal.Lines.Add("listener 1"));
        list.AddListener(() => Journal.Lines.Add("listener 2"));

        list.Invoke();

        Assert.Equal(["fire Button", "ping Button", "fireWith Button Forêt", "listener 1", "listener 2"], Journal.Lines);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_text_argument_is_read_in_the_invariant_format_for_an_operation_taking_a_number()
    {
        var list = new PersistentCallList();
        // The argument is stored as text and converted to the operation's parameter type when the
        // call runs, so "12" arrives in setCount as the number 12.
        list.Add(new PersistentCall(_button, "Probe", "setCount", "12"));
        list.Invoke();
        Assert.Equal(12, _probe.count);
    }

    /// <summary>
    /// Each row fails at a different step: finding the class, the component on the object, the
    /// operation, running it, then matching or converting the argument. The rows are static while
    /// the button belongs to a test instance, so each row carries a function that builds its call
    /// once the button exists.
    /// </summary>
    public static TheoryData<PersistentCallFactory, string> Failing => new()
    {
        { new(o => new PersistentCall(o, "Nope", "fire")), "PersistentCallList.Invoke: 'Button' Nope.fire(): unknown component class 'Nope'" },
        { new(o => new PersistentCall(o, "LifecycleCounter", "fire")), "PersistentCallList.Invoke: 'Button' LifecycleCounter.fire(): 'Button' has no LifecycleCounter component" },
        { new(o => new PersistentCall(o, "Probe", "fier")), "PersistentCallList.Invoke: 'Button' Probe.fier(): Probe has no public operation 'fier'" },
        { new(o => new PersistentCall(o, "Probe", "boom")), "PersistentCallList.Invoke: 'Button' Probe.boom(): InvalidOperationException: kaput" },
        { new(o => new PersistentCall(o, "Probe", "fire", "extra")), "PersistentCallList.Invoke: 'Button' Probe.fire(\"extra\"): MessageArgumentException: Probe.fire takes no argument, but one was given" },
        { new(o => new PersistentCall(o, "Probe", "fireWith")), "PersistentCallList.Invoke: 'Button' Probe.fireWith(): MessageArgumentException: Probe.fireWith takes one argument (String), but none was given" },
        { new(o => new PersistentCall(o, "Probe", "setCount", "douze")), "PersistentCallList.Invoke: 'Button' Probe.setCount(\"douze\"): Probe.setCount takes a Int32, which cannot be read from \"douze\"" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_failing_call_is_logged_and_the_others_still_run(PersistentCallFactory make, string error)
    {
        var list = new PersistentCallList();
        list.Add(new PersistentCall(_button, "Probe", "fire"));
        // The failing call sits between two good ones, so the journal shows both that the earlier
        // one ran and that the later one was still reached.
        list.Add(make.Create(_button));
        list.Add(new PersistentCall(_button, "Other", "ping"));
        list.AddListener(() => Journal.Lines.Add("listener"));

        list.Invoke();

        Assert.Equal(["fire Button", "ping Button", "listener"], Journal.Lines);
        // Single also checks that one failure gives one log entry, not several.
        Assert.Equal(error, Assert.Single(Log.Errors));
    }

    [Fact]
    public void A_destroyed_target_is_reported_not_called()
    {
        var list = new PersistentCallList();
        list.Add(new PersistentCall(_button, "Probe", "fire"));
        // The object is destroyed after the call was stored, so the list holds a stale target. The
        // journal is cleared afterwards so that lines written during destruction do not count, and
        // the message must still give the object's name.
        Engine.DestroyImmediate(_button);
        Journal.Lines.Clear();

        list.Invoke();

        Assert.Empty(Journal.Lines);
        Assert.Equal("PersistentCallList.Invoke: 'Button' Probe.fire(): the target object is destroyed", Assert.Single(Log.Errors));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_listener_runs()
    {
        // This list has no stored call, hence no target object, and is given its log explicitly;
        // the lists with calls report to the same log without this.
        var list = new PersistentCallList { Log = Engine.Log };
        list.AddListener(() => throw new InvalidOperationException("listener down"));
        list.AddListener(() => Journal.Lines.Add("second"));

        list.Invoke();

        Assert.Equal(["second"], Journal.Lines);
        Assert.Contains("listener down", Assert.Single(Log.Errors), StringComparison.Ordinal);
        Assert.StartsWith("PersistentCallList.Invoke: ", Log.Errors.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Listeners_can_be_removed_even_while_the_list_runs()
    {
        var list = new PersistentCallList();
        // Declared before it is assigned because the first listener captures the variable, not its
        // value. By the time the list runs it holds the second listener.
        Action? second = null;
        Action first = () =>
        {
            Journal.Lines.Add("first");
            list.RemoveListener(second!);
        };
        second = () => Journal.Lines.Add("second");
        list.AddListener(first);
        list.AddListener(second);

        list.Invoke();
        list.Invoke();

        // A removal during a run takes effect from the next one: the first run still calls both
        // listeners, the second only "first". That second run removes a listener already gone,
        // which must do no harm.
        Assert.Equal(["first", "second", "first"], Journal.Lines);
        Assert.Equal(1, list.ListenerCount);
    }

    /// <summary>Wraps a call maker so that theory rows display readably.</summary>
    public sealed class PersistentCallFactory(Func<SceneObject, PersistentCall> create)
    {
        public PersistentCall Create(SceneObject target) => create(target);

        public override string ToString() => "call";
    }
}
