/*
 * Runs logic spread over frames by advancing an iterator and reading each value it yields as the
 * wait that decides when to go on. Start lists a routine and steps it at once; later the frame
 * phase and the end-of-frame phase walk a copy of the list and step the routines whose wait is
 * over. Step stores the wait's state on the routine, IsReady polls it, and Finish closes the
 * routine after a normal end, an exception or a stop. A waiting routine is not called back: it
 * sees IsDone on a later poll.
 */
namespace Balade.Platform.Scene;

/// <summary>
/// A routine started by a behaviour: logic spread over frames. It is itself a wait, so a routine can
/// yield another one to wait for its end. It stops when it ends, when stopped, or when its host is
/// destroyed or its object deactivated.
/// </summary>
public sealed class Routine : Wait
{
    internal Routine(Behaviour? host, IEnumerator<Wait?>? body)
    {
        Host = host;
        Body = body;
        // A null body gives a routine that is finished from the start, which Start returns when
        // the host cannot run, so the caller still gets a routine to hold.
        IsDone = body is null;
    }

    public bool IsDone { get; internal set; }

    public Behaviour? Host { get; }

    internal IEnumerator<Wait?>? Body { get; }

    internal Wait? Current { get; set; }

    internal long NotBeforeFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal int FramesLeft { get; set; }

    internal Routine? Child { get; set; }

    internal Routine? ParentRoutine { get; set; }
}

/// <summary>Steps routines at the points of the frame documented on <see cref="Behaviour"/>.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _snapshot = [];
    private bool _inEndOfFrame;

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Routine Start(Behaviour host, IEnumerator<Wait?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host.IsDestroyed || !host.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"{host.GetType().Name}.StartRoutine: the routine couldn't be started because the game object '{host.GameObject.Name}' is inactive.");
            return new Routine(host, null);
        }

        var routine = new Routine(host, body);
        _running.Add(routine);
        // The first step runs before Start returns, so the body may already have ended or failed
        // by then.
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        Finish(routine);
    }

    public void StopAll(Behaviour host)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            // Finishing a routine also removes its unfinished child, and disposing a body can run
            // code that stops others, so the list may shrink by several entries; the bound check
            // keeps the index valid.
            if (i < _running.Count && _running[i].Host == host)
            {
                Finish(_running[i]);
            }
        }
    }

    /// <summary>Resumes the routines whose frame, time, condition or operation wait is over.</summary>
    public void RunFramePhase()
    {
        // Steps add and remove entries in the running list, so a copy is walked: routines started
        // during the pass are not in it, and those finished meanwhile are skipped by IsDone.
        Snapshot();
        foreach (var r in _snapshot)
        {
            if (!r.IsDone && r.Current is not EndOfFrameWait && IsReady(r))
            {
                Step(r);
            }
        }
    }

    public void RunEndOfFramePhase()
    {
        _inEndOfFrame = true;
        try
        {
            Snapshot();
            foreach (var r in _snapshot)
            {
                if (!r.IsDone && r.Current is EndOfFrameWait && r.NotBeforeFrame <= _engine.Time.FrameCount)
                {
                    Step(r);
                }
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
    }

    private void Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
    }

    private bool IsReady(Routine r)
    {
        if (_engine.Time.FrameCount < r.NotBeforeFrame)
        {
            return false;
        }

        try
        {
            switch (r.Current)
            {
                case null:
                    return true;
                case FramesWait:
                    // Polling changes state here, so IsReady must run once per frame for a
                    // routine. A count of 3 yielded in frame 10 reaches 0 in frame 13; a count of
                    // 0 or 1 resumes in frame 11.
                    r.FramesLeft--;
                    return r.FramesLeft <= 0;
                case SecondsWait s:
                    return (s.Realtime ? _engine.Time.RealtimeSinceStartup : _engine.Time.Time) >= r.ResumeAt;
                case ConditionWait c:
                    return c.IsSatisfied();
                case AsyncWait a:
                    return a.Operation.IsDone;
                case NestedWait:
                    return r.Child is null || r.Child.IsDone;
                case Routine other:
                    return other.IsDone;
                default:
                    return true;
            }
        }
        catch (Exception e)
        {
            LogFailure(r, e);
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.Body!.MoveNext();
            }
            catch (Exception e)
            {
                LogFailure(r, e);
                Finish(r);
                return;
            }

            if (r.IsDone)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!more)
            {
                Finish(r);
                return;
            }

            var wait = r.Body.Current;
            r.Current = wait;
            var frame = _engine.Time.FrameCount;
            r.NotBeforeFrame = frame + 1;
            switch (wait)
            {
                case FramesWait f:
                    r.FramesLeft = f.Count;
                    return;
                case EndOfFrameWait:
                    // Yielded before the end-of-frame phase, the wait ends in this frame's phase;
                    // yielded during it, the wait ends in the next frame's.
                    r.NotBeforeFrame = _inEndOfFrame ? frame + 1 : frame;
                    return;
                case SecondsWait s:
                    r.ResumeAt = (s.Realtime ? _engine.Time.RealtimeSinceStartup : _engine.Time.Time) + s.Duration;
                    return;
                case NestedWait n:
                    var child = new Routine(r.Host, n.Body) { ParentRoutine = r };
                    r.Child = child;
                    // The child is listed after its parent, so a frame phase polls the parent
                    // first, and the parent resumes one frame after the child's last step. A child
                    // that ends in its first step costs no frame: the loop continues the parent at
                    // once.
                    _running.Add(child);
                    Step(child);
                    if (child.IsDone)
                    {
                        continue;
                    }

                    return;
                case Routine other when other.IsDone:
                    continue;
                default:
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        // The flag is set before any disposal, so a Stop called from cleanup code returns early.
        // An unfinished nested child ends with its parent, but a separately started routine that
        // was merely yielded keeps running.
        r.IsDone = true;
        _running.Remove(r);
        if (r.Child is { IsDone: false } child)
        {
            Finish(child);
        }

        if (r.Body is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                LogFailure(r, e);
            }
        }
    }

    private void LogFailure(Routine r, Exception e)
    {
        var host = r.Host is null ? "Routine" : r.Host.GetType().Name;
        _engine.Log.Error($"{host}.routine: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
