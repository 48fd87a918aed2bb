using System.Runtime.CompilerServices;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Core.Messages;

/// <summary>
/// One named message of the app's own delivery on its way through behaviours: which ones answer it, the
/// call, and the log line of a failure. Receivers are behaviours of registered component classes, enabled
/// or not, on active objects or not; "SetText" goes to text setters only when the rule is on.
/// A mutable struct: keep it in a local.
/// </summary>
internal struct MessageDelivery
{
    public const string TextSetterMessage = "SetText";

    private readonly object?[]? _parameters;
    private readonly TypeRegistry _registry;
    private readonly bool _textSetterRule;
    private MessageDispatch _dispatch;
    private Type? _setterType;
    private bool _setterAnswers;
    private int _current;

    /// <param name="textSetterRule">Whether "SetText" goes to text setters only (the general delivery) or to any behaviour that has it.</param>
    public MessageDelivery(string name, object?[]? parameters, TypeRegistry registry, bool textSetterRule)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parameters = parameters;
        _registry = registry;
        _textSetterRule = textSetterRule && name == TextSetterMessage;
        var argument = parameters is { Length: > 0 } ? MessageArgument.Of(parameters[0]) : MessageArgument.None;
        _dispatch = new MessageDispatch(name, argument, registry);
    }

    /// <summary>
    /// Calls the component's operation; false when the component does not answer the message.
    /// A failure (argument mismatch, an error inside the operation) is logged and raised again.
    /// </summary>
    public bool Invoke(Component component)
    {
        if (component is not Behaviour)
        {
            return false;
        }

        try
        {
            return Call(component);
        }
        catch (Exception e)
        {
            LogFailure(component, e);
            throw;
        }
    }

    /// <summary>As <see cref="Invoke"/>, but a failure gives false after its log line instead of being raised.</summary>
    public bool TryInvoke(Component component)
    {
        try
        {
            return Invoke(component);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Delivers to every behaviour of the snapshot in order; the first failure is logged and raised.</summary>
    public void InvokeAll(SubtreeSnapshots.Snapshot receivers)
    {
        if (_parameters is { Length: > 1 })
        {
            InvokeEach(receivers.Items);
        }
        else if (_textSetterRule)
        {
            InvokeEach(receivers.TextSetters(_registry));
        }
        else
        {
            var route = receivers.RouteOf(_dispatch.Name, _dispatch.Argument.HasValue, _registry);
            try
            {
                CallRoute(route);
            }
            catch (Exception e)
            {
                LogFailure(route.Receivers[_current], e);
                throw;
            }
        }
    }

    // Without a protected region of its own, the loop keeps its locals in registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallRoute(MessageRoute route) => route.Deliver(_dispatch.Argument, ref _current);

    private void InvokeEach(ReadOnlySpan<Behaviour> receivers)
    {
        try
        {
            CallEach(receivers);
        }
        catch (Exception e)
        {
            LogFailure(receivers[_current], e);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallEach(ReadOnlySpan<Behaviour> receivers)
    {
        for (var i = 0; i < receivers.Length; i++)
        {
            _current = i;
            Call(receivers[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Call(Component component)
    {
        if (component.IsDestroyed)
        {
            return false;
        }

        if (_textSetterRule)
        {
            if (!IsTextSetter(component))
            {
                return false;
            }

            ((ITextSetter)component).SetText(_parameters is { Length: > 0 } ? _parameters[0] : null);
            return true;
        }

        if (_parameters is { Length: > 1 })
        {
            if (_dispatch.Find(component) is null)
            {
                return false;
            }

            ThrowTooManyArguments(component);
        }

        return _dispatch.Deliver(component);
    }

    private bool IsTextSetter(Component component)
    {
        var type = component.GetType();
        if (type != _setterType)
        {
            _setterType = type;
            _setterAnswers = component is ITextSetter && _registry.IsRegistered(type);
        }

        return _setterAnswers;
    }

    private readonly void ThrowTooManyArguments(Component component) =>
        throw new MessageArgumentException($"{component.GetType().Name}.{_dispatch.Name}: a message carries at most one argument, {_parameters!.Length} were given");

    private readonly void LogFailure(Component component, Exception e) =>
        component.Engine.Log.Error("Error Invoke if Exists (" + component.GetType().Name + " - " + _dispatch.Name + "). " + e.Message);
}
