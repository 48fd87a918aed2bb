namespace Balade.Platform.Scene;

/// <summary>Points of the frame where engine subsystems (input, UI, layout, rendering) run their work.</summary>
public enum FramePhase
{
    /// <summary>Before Start and Update: read devices, cast the pointer, send UI events.</summary>
    Input,

    /// <summary>After LateUpdate: lay out UI rectangles.</summary>
    Layout,

    /// <summary>After layout: draw, report visibility.</summary>
    Render,

    /// <summary>After end-of-frame routines and destroys: screenshots, automation steps.</summary>
    AfterFrame,
}

/// <summary>The subsystems that join the frame loop, each at one phase, ordered by <c>order</c> then by registration.</summary>
public sealed class FrameSystems
{
    private readonly Engine _engine;
    private readonly List<Entry> _entries = [];
    private long _sequence;

    internal FrameSystems(Engine engine) => _engine = engine;

    public IDisposable Add(FramePhase phase, string name, Action run, int order = 0)
    {
        var entry = new Entry(phase, order, _sequence++, name, run);
        _entries.Add(entry);
        _entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        return new Removal(this, entry);
    }

    internal void Run(FramePhase phase)
    {
        foreach (var e in _entries.ToArray())
        {
            if (e.Phase != phase || !_entries.Contains(e))
            {
                continue;
            }

            try
            {
                e.Run();
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"{e.Name}.{phase}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
    }

    private sealed record Entry(FramePhase Phase, int Order, long Sequence, string Name, Action Run);

    private sealed class Removal(FrameSystems owner, Entry entry) : IDisposable
    {
        public void Dispose() => owner._entries.Remove(entry);
    }
}

/// <summary>
/// Engine-wide services by type. The engine's own subsystems are installed when the engine is made
/// (<see cref="EngineSubsystems"/>), the host's (input, display, text measurer, sound device) by the host,
/// and the app's by its services set-up. A look-up only looks up: it never makes what is missing.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _services = [];

    public void Set<T>(T service)
        where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is set on this engine.");

    /// <summary>The installed service, or an exception that names it and what installs it.</summary>
    public T Require<T>(string installedBy)
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is installed on this engine; {installedBy} installs it.");

    public bool Remove<T>()
        where T : class => _services.Remove(typeof(T));
}
