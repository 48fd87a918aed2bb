namespace Balade.Platform.Scene;

/// <summary>One call kept by a template: an operation of a component class on a target object, with an optional text argument.</summary>
public sealed class PersistentCall
{
    public SceneObject? Target { get; set; }

    /// <summary>Class name of the component on <see cref="Target"/> whose operation is called.</summary>
    public string ComponentType { get; set; } = string.Empty;

    public string Operation { get; set; } = string.Empty;

    /// <summary>The text argument, or null for an operation without argument.</summary>
    public string? Argument { get; set; }
}

/// <summary>
/// The calls a control runs when it fires (a button's click): the persistent calls from its template,
/// then listeners added by code. A failing call is logged and the others still run.
/// </summary>
public sealed class PersistentCallList
{
    private readonly List<Action> _listeners = [];

    public List<PersistentCall> Calls { get; } = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in Calls.ToArray())
        {
            InvokeCall(call);
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }

    private static void InvokeCall(PersistentCall call)
    {
        var target = call.Target;
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        var engine = target.Engine;
        var type = engine.Types.FindComponentType(call.ComponentType);
        var component = type is null ? null : target.GetComponent(type);
        if (component is null)
        {
            engine.Log.Error($"PersistentCallList.Invoke: '{target.Name}' has no component {call.ComponentType}");
            return;
        }

        object?[]? arguments = call.Argument is null ? null : [call.Argument];
        if (!engine.Types.TryInvoke(component, call.Operation, arguments, out _, out var error))
        {
            engine.Log.Error($"PersistentCallList.Invoke: {error}");
        }
    }
}
