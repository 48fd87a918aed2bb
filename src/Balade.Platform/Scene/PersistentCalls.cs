using System.Globalization;
using Balade.Platform.Diagnostics;
using Balade.Platform.Types;

namespace Balade.Platform.Scene;

/// <summary>
/// One call stored with a template or a scene: an operation of a component of a scene object, by class
/// name and operation name, with no argument or one text argument (a button's click action).
/// </summary>
public sealed class PersistentCall
{
    public PersistentCall(SceneObject target, string componentType, string operation, string? argument = null)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        ComponentType = componentType ?? throw new ArgumentNullException(nameof(componentType));
        Operation = operation ?? throw new ArgumentNullException(nameof(operation));
        Argument = argument;
    }

    public SceneObject Target { get; }

    /// <summary>The class name of the component, as registered in the engine's type registry.</summary>
    public string ComponentType { get; }

    public string Operation { get; }

    /// <summary>The text argument, or null for an operation called without one.</summary>
    public string? Argument { get; }

    public PersistentCall WithTarget(SceneObject target) => new(target, ComponentType, Operation, Argument);

    public override string ToString() =>
        Argument is null
            ? $"'{Target.Name}' {ComponentType}.{Operation}()"
            : $"'{Target.Name}' {ComponentType}.{Operation}(\"{Argument}\")";

    /// <summary>Runs the call; any failure is logged (naming <c>PersistentCallList.Invoke</c>) and reported as false.</summary>
    public bool Invoke()
    {
        var engine = Target.Engine;
        if (Target.IsDestroyed)
        {
            return Fail(engine, "the target object is destroyed");
        }

        var type = engine.Types.FindComponentType(ComponentType);
        if (type is null)
        {
            return Fail(engine, $"unknown component class '{ComponentType}'");
        }

        var component = Target.GetComponent(type);
        if (component is null)
        {
            return Fail(engine, $"'{Target.Name}' has no {ComponentType} component");
        }

        var method = MessageMethods.Find(component.GetType(), Operation, Argument is not null);
        if (method is null)
        {
            return Fail(engine, $"{component.GetType().Name} has no public operation '{Operation}'");
        }

        MessageArgument argument;
        if (Argument is null || method.ParameterType is null || method.ParameterType == typeof(string) || method.ParameterType == typeof(object))
        {
            argument = Argument is null ? MessageArgument.None : MessageArgument.Of(Argument);
        }
        else if (ValueConverter.IsSupported(method.ParameterType)
            && ValueConverter.TryConvert(Argument, method.ParameterType, CultureInfo.InvariantCulture, out var converted, out _))
        {
            // Stored arguments are text; an operation taking a number or a flag gets it read in the invariant format.
            argument = MessageArgument.Of(converted);
        }
        else
        {
            return Fail(engine, $"{component.GetType().Name}.{Operation} takes a {method.ParameterType.Name}, which cannot be read from \"{Argument}\"");
        }

        try
        {
            method.Invoke(component, argument);
            return true;
        }
        catch (Exception e)
        {
            return Fail(engine, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private bool Fail(Engine engine, string problem)
    {
        engine.Log.Error($"PersistentCallList.Invoke: {this}: {problem}");
        return false;
    }
}

/// <summary>
/// An ordered list of stored calls plus listeners added by code. <see cref="Invoke"/> runs the stored
/// calls in order, then the listeners; a failing call or listener is logged and the others still run.
/// </summary>
public sealed class PersistentCallList
{
    private readonly List<PersistentCall> _calls = [];
    private readonly List<Action> _listeners = [];

    /// <summary>Where listener failures are written when no stored call names an engine; the instantiator sets it.</summary>
    public Logger? Log { get; set; }

    public IReadOnlyList<PersistentCall> Calls => _calls;

    public int ListenerCount => _listeners.Count;

    public void Add(PersistentCall call) => _calls.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void ClearCalls() => _calls.Clear();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Replaces the stored calls with <paramref name="calls"/>; listeners are kept.</summary>
    public void SetCalls(IEnumerable<PersistentCall> calls)
    {
        ArgumentNullException.ThrowIfNull(calls);
        var copy = calls.ToList();
        _calls.Clear();
        _calls.AddRange(copy);
    }

    public void Invoke()
    {
        // Snapshots: a call or a listener may change the lists it belongs to.
        foreach (var call in _calls.ToArray())
        {
            call.Invoke();
        }

        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                var message = $"PersistentCallList.Invoke: listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}: {e.GetType().Name}: {e.Message}";
                var log = Log ?? _calls.Select(c => c.Target.Engine.Log).FirstOrDefault();
                if (log is not null)
                {
                    log.Error(message);
                }
                else
                {
                    Console.Error.WriteLine(message);
                }
            }
        }
    }
}
