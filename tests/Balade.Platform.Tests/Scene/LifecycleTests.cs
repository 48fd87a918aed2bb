/*
 * Pins down the order in which the engine calls behaviours over their life: waking, enabling,
 * starting, updating, disabling and destroying. Recorders write entries such as `a.Awake` into one
 * shared journal, `_w.Frame()` moves the engine on by a frame, and the tests compare the journal
 * with the expected sequence. Several tests clear the journal after a first frame so that only
 * later calls are compared. Two small behaviours at the end provoke an exception and a destroy
 * request from within a callback.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world and the journal
    /// start empty and need no clean-up.
    /// </summary>
    private readonly TestWorld _w = new();
    private readonly List<string> _j = [];

    [Fact]
    public void Added_to_active_object_wakes_at_once_and_starts_before_first_update()
    {
        var o = _w.Object("a");
        o.Record(_j, "a");
        // Both calls have been made by the time `Record` returns, without a frame; `a.Start` waits
        // for the next frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], _j);

        _w.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _j);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated()
    {
        var o = _w.Object("a", active: false);
        o.Record(_j, "a");
        _w.Frames(2);
        Assert.Empty(_j);

        o.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], _j);
        _w.Frame();
        Assert.Contains("a.Start", _j);
    }

    [Fact]
    public void Behaviours_of_inactive_parent_stay_asleep_and_activation_runs_parent_first()
    {
        var parent = _w.Object("p", active: false);
        var child = _w.Object("c", parent);
        parent.Record(_j, "p1");
        child.Record(_j, "c");
        // Added after the child's recorder on purpose. The expected order still has `p2` before
        // `c`, so waking goes object by object down the tree and not by the time of adding.
        parent.Record(_j, "p2");
        Assert.Empty(_j);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["p1.Awake", "p1.OnEnable", "p2.Awake", "p2.OnEnable", "c.Awake", "c.OnEnable"], _j);
    }

    [Fact]
    public void Deactivation_disables_subtree_and_reactivation_enables_without_second_awake_or_start()
    {
        var parent = _w.Object("p");
        var child = _w.Object("c", parent);
        parent.Record(_j, "p");
        child.Record(_j, "c");
        _w.Frame();
        _j.Clear();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);
        _w.Frame();
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _j);

        _j.Clear();
        parent.SetActive(true);
        _w.Frame();
        // The lack of `Awake` and `Start` is the point of this list: they already ran in the first
        // frame, and switching the object off and on must not repeat them.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], _j);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_enable_or_start_until_enabled()
    {
        var o = _w.Object("a", active: false);
        var r = o.Record(_j, "a");
        // Set while the object is still inactive. Activation then wakes the behaviour but passes
        // over `OnEnable` and `Start`, which both follow once it is enabled.
        r.Enabled = false;
        o.SetActive(true);
        _w.Frame();
        Assert.Equal(["a.Awake"], _j);

        r.Enabled = true;
        _w.Frame();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _j);
    }

    [Theory]
    [InlineData("start", "b.Start b.Update b.LateUpdate", "b.Update b.LateUpdate")]
    [InlineData("update", "", "b.Start b.Update b.LateUpdate")]
    public void Behaviour_added_during_a_frame_starts_at_the_documented_step(string addedIn, string sameFrame, string nextFrame)
    {
        var a = _w.Object("a").Record(_j, "a");
        // Makes a second object from inside a callback of the first. Both hooks are cleared
        // afterwards, because an update hook left in place would add another `b` in the next frame
        // and spoil the second comparison.
        Action<Recorder> add = r =>
        {
            _w.Object("b").Record(_j, "b");
            r.OnStart = r.OnUpdate = null;
        };
        if (addedIn == "start")
        {
            a.OnStart = add;
        }
        else
        {
            a.OnUpdate = add;
        }

        _w.Frame();
        // Skips everything up to and including `b.OnEnable`, as those calls run at once while `b`
        // is being added. What remains is what the frame itself gave to `b`: all three calls when
        // added in a start, none when added in an update.
        Assert.Equal(Split(sameFrame), _j.SkipWhile(e => e != "b.OnEnable").Skip(1).Where(IsB));

        _j.Clear();
        _w.Frame();
        Assert.Equal(Split(nextFrame), _j.Where(IsB));

        static bool IsB(string e) => e.StartsWith("b.", StringComparison.Ordinal);
        static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Deferred_destroy_keeps_object_until_end_of_frame_then_disables_and_destroys_parent_first()
    {
        var parent = _w.Object("p");
        var child = _w.Object("c", parent);
        parent.Record(_j, "p");
        child.Record(_j, "c");
        _w.Frame();
        _j.Clear();

        // Only marks the parent. Until the frame ends both objects can still be found and still
        // get their updates, so code that runs later in the frame may go on using them.
        _w.Engine.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsPendingDestroy);
        Assert.Same(child, _w.Engine.Scene.Find("p/c"));

        _w.Frame();
        // The whole subtree is disabled before the first `OnDestroy`, so `c.OnDisable` comes ahead
        // of `p.OnDestroy`.
        Assert.Equal(
            ["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"],
            _j);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(_w.Engine.Scene.Find("p"));
        Assert.DoesNotContain(parent, _w.Engine.Scene.Roots);
    }

    [Fact]
    public void Destroy_immediate_of_child_detaches_it_at_once()
    {
        var parent = _w.Object("p");
        var child = _w.Object("c", parent);
        child.Record(_j, "c");
        // No frame is run here: disabling, destroying and the removal from the parent are all done
        // when the call returns.
        _w.Engine.DestroyImmediate(child);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnDestroy"], _j);
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void Never_activated_object_gets_no_destroy_calls()
    {
        var o = _w.Object("a", active: false);
        o.Record(_j, "a");
        _w.Engine.Destroy(o);
        _w.Frame();
        // `OnDisable` and `OnDestroy` answer an earlier `OnEnable` and `Awake`. This object never
        // woke, so it is destroyed without a call.
        Assert.Empty(_j);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_it_at_end_of_frame()
    {
        var o = _w.Object("a");
        var r = o.Record(_j, "a");
        _w.Frame();
        _w.Engine.Destroy(r);
        Assert.Same(r, o.GetComponent<Recorder>());
        _w.Frame();
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(r.IsDestroyed);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], _j.TakeLast(2));
    }

    [Fact]
    public void Destroy_requested_in_OnDestroy_lands_in_the_same_frame()
    {
        var a = _w.Object("a");
        var b = _w.Object("b");
        a.AddComponent<DestroyOther>().Other = b;
        // The request for `b` arises while `a` is being destroyed at the end of the frame. The
        // engine has to go on until no requests are left; working through a list fixed beforehand
        // would leave `b` alive until the next frame.
        _w.Engine.Destroy(a);
        _w.Frame();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Exception_in_update_is_logged_with_class_and_call_and_frame_goes_on()
    {
        var o = _w.Object("a");
        // Added before the recorder so that the exception comes first. `r.Update` in the journal
        // then proves that the rest of the frame was not cut off.
        o.AddComponent<Thrower>();
        var r = o.Record(_j, "r");
        _w.Frame();
        Assert.Contains("r.Update", _j);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("Thrower.Update: InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.True(r.Enabled);
    }

    [Fact]
    public void Reparenting_under_inactive_parent_disables_and_back_enables()
    {
        var hidden = _w.Object("hidden", active: false);
        var o = _w.Object("o");
        o.Record(_j, "o");
        _j.Clear();
        o.SetParent(hidden);
        Assert.Equal(["o.OnDisable"], _j);
        // A null parent makes the object a root again. It is now active in the hierarchy, so it is
        // enabled, but without a second `Awake`.
        o.SetParent(null);
        Assert.Equal(["o.OnDisable", "o.OnEnable"], _j);
        Assert.Contains(o, _w.Engine.Scene.Roots);
    }

    [Fact]
    public void Disabled_during_update_is_skipped_from_then_on_in_the_same_frame()
    {
        var o = _w.Object("a");
        var first = o.Record(_j, "first");
        var second = o.Record(_j, "second");
        // `second` is due later in the same update pass, so the engine must check the enabled
        // state right before each call and not once at the start of the frame.
        first.OnUpdate = _ => second.Enabled = false;
        _w.Frame();
        Assert.DoesNotContain("second.Update", _j);
        Assert.DoesNotContain("second.LateUpdate", _j);
        Assert.Contains("second.OnDisable", _j);
    }

    public sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    public sealed class DestroyOther : Behaviour
    {
        public SceneObject? Other { get; set; }

        protected internal override void OnDestroy() => Engine.Destroy(Other);
    }
}
