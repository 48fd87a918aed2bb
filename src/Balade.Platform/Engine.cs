using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Platform;

/// <summary>
/// One running scene: its objects, clock, log, type registry, services and frame loop.
/// A host (the window, the headless host, a test) calls <see cref="Tick"/> once a frame; the order of a
/// frame is documented on <see cref="Behaviour"/>. Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class Engine
{
    private readonly List<object> _destroyQueue = [];

    public Engine(IClock? clock = null, Logger? log = null)
    {
        Clock = clock ?? new SystemClock();
        Log = log ?? new Logger();
        Time = new EngineTime(Clock);
        Types = new TypeRegistry();
        Scene = new SceneGraph();
        Services = new EngineServices();
        Systems = new FrameSystems(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        EngineSubsystems.Install(this);
    }

    public IClock Clock { get; }

    public Logger Log { get; }

    public EngineTime Time { get; }

    public TypeRegistry Types { get; }

    public SceneGraph Scene { get; }

    public EngineServices Services { get; }

    public FrameSystems Systems { get; }

    /// <summary>Set by a host that wants the loop to end (a quit button, a finished script).</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal int RunningRoutineCount => Routines.Count;

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        Time.BeginFrame();
        Lifecycle.Compact();
        Systems.Run(FramePhase.Input);
        Lifecycle.RunStart();
        Lifecycle.RunUpdate();
        Routines.RunFramePhase();
        Lifecycle.RunLateUpdate();
        Systems.Run(FramePhase.Layout);
        Systems.Run(FramePhase.Render);
        Routines.RunEndOfFramePhase();
        FlushDestroys();
        Systems.Run(FramePhase.AfterFrame);
    }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsPendingDestroy)
        {
            return;
        }

        target.IsPendingDestroy = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Removes the component at the end of the frame.</summary>
    public void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (target is Transform)
        {
            Log.Error($"Engine.Destroy: the transform of '{target.GameObject.Name}' cannot be removed; destroy the object instead.");
            return;
        }

        if (!_destroyQueue.Contains(target))
        {
            _destroyQueue.Add(target);
        }
    }

    public void DestroyImmediate(SceneObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        Lifecycle.DestroySubtree(target);
        target.DetachFromHierarchy();
    }

    public void DestroyImmediate(Component? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (target is Transform)
        {
            Log.Error($"Engine.DestroyImmediate: the transform of '{target.GameObject.Name}' cannot be removed; destroy the object instead.");
            return;
        }

        Lifecycle.DestroyComponent(target);
    }

    /// <summary>Destroys every top-level object at once, as before loading another scene.</summary>
    public void ClearScene()
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            DestroyImmediate(root);
        }
    }

    private void FlushDestroys()
    {
        // OnDestroy may ask for more destroys; they land in this same frame.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case SceneObject o:
                        DestroyImmediate(o);
                        break;
                    case Component c:
                        DestroyImmediate(c);
                        break;
                }
            }
        }
    }
}
