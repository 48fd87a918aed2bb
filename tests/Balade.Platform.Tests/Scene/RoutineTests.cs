/*
 * Checks when a routine started on a behaviour resumes and what brings it to an end. The tests
 * attach a Host to an object in a TestWorld, start an iterator on it and tick frames by hand on
 * the manual clock. The iterators and the host append to the list _j, and its exact content and
 * order is the proof of what ran when. StartRoutine runs an iterator up to its first yield
 * straight away, so entries can appear before a frame is ticked.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Scene;

public class RoutineTests
{
    private readonly TestWorld _w = new();
    private readonly List<string> _j = [];

    private Host NewHost(string name = "host") => _w.Object(name).AddComponent<Host>();

    /// <summary>
    /// The delay is measured in frame time, so the resume frame is the first multiple of the step
    /// that reaches it. With 0.2 and 0.03, six frames give 0.18, which is too early, and the
    /// seventh gives 0.21.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0.02, 3)]
    [InlineData(0.2, 0.05, 4)]
    [InlineData(0.2, 0.03, 7)]
    public void Seconds_wait_resumes_at_first_frame_whose_time_reached_the_delay(double delay, double step, int framesUntilResume)
    {
        var host = NewHost();
        // One frame runs before the start, so the delay counts from a frame time that is already
        // past zero.
        _w.Frame(step);
        host.StartRoutine(Steps(Wait.Seconds(delay)));
        Assert.Equal(["before"], _j);

        for (var i = 1; i < framesUntilResume; i++)
        {
            _w.Frame(step);
            Assert.Equal(["before"], _j);
        }

        _w.Frame(step);
        Assert.Equal(["before", "after"], _j);
    }

    [Fact]
    public void Next_frame_and_null_resume_in_the_following_frame_after_update()
    {
        var host = NewHost();
        host.Journal = _j;
        // Started between frames, so the following frame is the very next tick. The resume falls
        // between Update and LateUpdate.
        host.StartRoutine(Steps(null));
        Assert.Equal(["before"], _j);
        _w.Frame();
        Assert.Equal(["before", "host.Update", "after", "host.LateUpdate"], _j);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        var host = NewHost();
        host.Journal = _j;
        // Starting from inside Update puts the first step before LateUpdate of the same frame. The
        // callback clears itself so that a single routine is started.
        host.OnUpdate = () =>
        {
            host.StartRoutine(Steps(Wait.EndOfFrame));
            host.OnUpdate = null;
        };
        _w.Frame();
        Assert.Equal(["host.Update", "before", "host.LateUpdate", "after"], _j);
    }

    [Fact]
    public void Until_condition_and_async_operation_are_polled_each_frame()
    {
        var host = NewHost();
        var flag = false;
        var op = new FakeOperation();
        // Sequence writes the index of a wait before yielding it, so "0" means stuck on the
        // condition, "1" stuck on the operation and "2" finished.
        host.StartRoutine(Sequence(Wait.Until(() => flag), Wait.For(op)));
        _w.Frames(3);
        Assert.Equal(["0"], _j);
        flag = true;
        _w.Frame();
        Assert.Equal(["0", "1"], _j);
        _w.Frames(2);
        Assert.Equal(["0", "1"], _j);
        op.IsDone = true;
        _w.Frame();
        Assert.Equal(["0", "1", "2"], _j);
    }

    [Fact]
    public void Nested_routine_runs_inline_and_parent_waits_for_its_end()
    {
        var host = NewHost();
        host.StartRoutine(Parent());
        Assert.Equal(["parent", "child-1"], _j);
        _w.Frame();
        Assert.Equal(["parent", "child-1", "child-2"], _j);
        // The child ends in the first frame, and its parent goes on one frame later, not in the
        // same one.
        _w.Frame();
        Assert.Equal(["parent", "child-1", "child-2", "parent-end"], _j);

        IEnumerator<Wait?> Parent()
        {
            _j.Add("parent");
            yield return Wait.For(Child());
            _j.Add("parent-end");
        }

        IEnumerator<Wait?> Child()
        {
            _j.Add("child-1");
            yield return null;
            _j.Add("child-2");
        }
    }

    [Fact]
    public void Yielding_a_started_routine_waits_for_it()
    {
        var host = NewHost();
        var inner = host.StartRoutine(Steps(Wait.Seconds(0.1)));
        host.StartRoutine(WaitFor(inner));
        _w.Frames(6, 0.05);
        Assert.Equal(["before", "after", "outer"], _j);

        IEnumerator<Wait?> WaitFor(Routine r)
        {
            yield return r;
            _j.Add("outer");
        }
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        var host = NewHost();
        var a = host.StartRoutine(Forever("a"));
        host.StartRoutine(Forever("b"));
        _w.Frame();
        host.StopRoutine(a);
        _w.Frame();
        // Both write once at the start and once in the first frame; after the stop just "b" adds a
        // fifth entry.
        Assert.Equal(["a", "b", "a", "b", "b"], _j);
        Assert.True(a.IsDone);

        // Deactivation ends the routine for good: switching the object on again does not revive
        // it, so the count stays at five.
        host.GameObject.SetActive(false);
        host.GameObject.SetActive(true);
        _w.Frames(2);
        Assert.Equal(5, _j.Count);

        host.StartRoutine(Forever("c"));
        host.StopAllRoutines();
        _w.Frame();
        Assert.Equal("c", _j[^1]);
        Assert.Equal(6, _j.Count);
    }

    [Fact]
    public void Destroying_host_stops_its_routines_and_nested_children()
    {
        var host = NewHost();
        host.StartRoutine(Wrapper());
        _w.Engine.Destroy(host.GameObject);

        // Still alive for the rest of this frame, so the routine steps once more.
        _w.Frames(3);
        // One "c" comes from the start and one from the last frame of the host. The nested
        // iterator never finishes, so the wrapper cannot reach its last line.
        Assert.Equal(["c", "c"], _j);

        IEnumerator<Wait?> Wrapper()
        {
            yield return Wait.For(Forever("c"));
            _j.Add("never");
        }
    }

    [Fact]
    public void Starting_on_inactive_object_logs_and_returns_a_finished_routine()
    {
        var o = _w.Object("off", active: false);
        var host = o.AddComponent<Host>();
        var r = host.StartRoutine(Steps(null));
        Assert.True(r.IsDone);
        // An iterator body does not run until it is first advanced, so an empty journal shows that
        // the refused routine was never stepped.
        Assert.Empty(_j);
        Assert.Contains(_w.Log.Errors, e => e.Contains("Host.StartRoutine", StringComparison.Ordinal) && e.Contains("'off'", StringComparison.Ordinal));
    }

    [Fact]
    public void Exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        var host = NewHost();
        host.StartRoutine(Failing());
        host.StartRoutine(Forever("ok"));
        _w.Frames(2);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("Host.routine: InvalidOperationException: bad step", StringComparison.Ordinal));
        // One entry from the start and one from each of the two frames: the failure in the first
        // frame did not disturb the neighbour.
        Assert.Equal(["ok", "ok", "ok"], _j);

        static IEnumerator<Wait?> Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }

    private IEnumerator<Wait?> Steps(Wait? wait)
    {
        _j.Add("before");
        yield return wait;
        _j.Add("after");
    }

    private IEnumerator<Wait?> Sequence(params Wait[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            _j.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return waits[i];
        }

        _j.Add(waits.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Writes one entry per step, so the number of entries tells how many steps the routine lived.
    /// </summary>
    private IEnumerator<Wait?> Forever(string label)
    {
        while (true)
        {
            _j.Add(label);
            yield return null;
        }
    }

    public sealed class Host : Behaviour
    {
        public List<string>? Journal { get; set; }

        public Action? OnUpdate { get; set; }

        protected internal override void Update()
        {
            Journal?.Add("host.Update");
            OnUpdate?.Invoke();
        }

        protected internal override void LateUpdate() => Journal?.Add("host.LateUpdate");
    }

    /// <summary>
    /// Completes when a test sets IsDone, which lets the test pick the frame in which the wait
    /// ends.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }
}
