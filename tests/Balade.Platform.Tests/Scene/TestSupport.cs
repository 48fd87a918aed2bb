/*
 * Gives the scene tests a controllable engine and a component that records its own lifecycle.
 * TestWorld joins an engine to a manual clock and a captured log, and Frame moves the clock before
 * it ticks, so the tick sees the new time. Recorder appends its calls to a journal that Record
 * hands over through a static slot just before the component is created.
 */
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Scene;

/// <summary>An engine on a manual clock with its log captured.</summary>
internal sealed class TestWorld
{
    /// <summary>
    /// Clock and Log are set by their initialisers, which run before this body. Registering the
    /// test assembly makes the components declared in the tests reachable by name.
    /// </summary>
    public TestWorld()
    {
        Engine = new Engine(Clock);
        Engine.Log.AddSink(Log);
        Engine.Types.Register(typeof(TestWorld).Assembly);
    }

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public Engine Engine { get; }

    public void Frame(double seconds = 0.02)
    {
        Clock.Advance(seconds);
        Engine.Tick();
    }

    public void Frames(int count, double seconds = 0.02)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public SceneObject Object(string name, SceneObject? parent = null, bool active = true) =>
        new(Engine, name, parent, active);
}

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Carries the arguments to the parameterless constructor, which empties the slot so that a
    /// later Recorder cannot inherit them. Being per thread, it keeps tests running in parallel
    /// from taking each other's journal.
    /// </summary>
    [ThreadStatic]
    private static (List<string> Journal, string Label)? _next;

    public Recorder()
    {
        // With nothing prepared, the instance keeps the private journal and the label "r" from its
        // property initialisers.
        if (_next is { } next)
        {
            Journal = next.Journal;
            Label = next.Label;
            _next = null;
        }
    }

    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    internal static void Prepare(List<string> journal, string label) => _next = (journal, label);

    public Action<Recorder>? OnAwake { get; set; }

    public Action<Recorder>? OnStart { get; set; }

    public Action<Recorder>? OnUpdate { get; set; }

    protected internal override void Awake()
    {
        // The entry is written before the callback runs, so whatever the callback journals comes
        // after it.
        Journal.Add($"{Label}.Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        Journal.Add($"{Label}.Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Journal.Add($"{Label}.Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}

internal static class RecorderExtensions
{
    public static Recorder Record(this SceneObject o, List<string> journal, string label)
    {
        // The journal must be known before Awake, which runs inside AddComponent.
        Recorder.Prepare(journal, label);
        return o.AddComponent<Recorder>();
    }
}
