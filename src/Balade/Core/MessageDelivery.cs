using System.Runtime.CompilerServices;
using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// One named message on its way through components: which components answer it and the call itself.
/// Receivers are behaviours of registered component classes, enabled or not, on active objects or not.
/// The answers for the last few component classes seen are kept, so a subtree costs one method-table
/// lookup per class rather than per component. A mutable struct: pass it by reference.
/// </summary>
internal struct MessageDelivery
{
    public const string TextSetterMessage = "SetText";

    private const int Slots = 4;

    private readonly string _name;
    private readonly object?[]? _parameters;
    private readonly MessageArgument _argument;
    private readonly bool _textSetterRule;

    // The class of the previous component, then a few more: subtrees mix a handful of classes.
    private Type? _lastType;
    private MessageMethod? _lastMethod;
    private bool _lastAnswers;
    private TypeSlots _types;
    private MethodSlots _methods;
    private AnswerSlots _answers;
    private int _used;
    private int _next;

    /// <param name="textSetterRule">Whether "SetText" goes to text setters only (the general delivery) or to any component that has it.</param>
    public MessageDelivery(string name, object?[]? parameters, bool textSetterRule)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        _parameters = parameters;
        _argument = parameters is { Length: 1 } ? MessageArgument.Of(parameters[0]) : MessageArgument.None;
        _textSetterRule = textSetterRule && name == TextSetterMessage;
    }

    /// <summary>
    /// Calls the component's operation; false when the component does not answer the message.
    /// A failure (argument mismatch, an error inside the operation) is logged and raised again.
    /// </summary>
    public bool Invoke(Component component)
    {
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

    /// <summary>Delivers to every component of the snapshot in order; the first failure is logged and raised.</summary>
    public void InvokeAll(SubtreeSnapshots.Snapshot receivers)
    {
        // One protected region for the whole loop keeps the per-receiver path free of it.
        Component? current = null;
        try
        {
            var count = receivers.Count;
            for (var i = 0; i < count; i++)
            {
                current = receivers[i];
                Call(current);
            }
        }
        catch (Exception e)
        {
            LogFailure(current!, e);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Call(Component component)
    {
        if (component.IsDestroyed || !Answers(component, out var method))
        {
            return false;
        }

        if (_textSetterRule)
        {
            ((ITextSetter)component).SetText(_parameters is { Length: > 0 } ? _parameters[0] : null);
        }
        else
        {
            if (_parameters is { Length: > 1 })
            {
                ThrowTooManyArguments(component);
            }

            method!.Invoke(component, _argument);
        }

        return true;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Answers(Component component, out MessageMethod? method)
    {
        var type = component.GetType();
        if (type == _lastType)
        {
            method = _lastMethod;
            return _lastAnswers;
        }

        return Switch(component, type, out method);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Switch(Component component, Type type, out MessageMethod? method)
    {
        var answers = Remembered(type, out method) ?? Remember(type, Resolve(component, type, out method), method);
        _lastType = type;
        _lastMethod = method;
        _lastAnswers = answers;
        return answers;
    }

    private bool? Remembered(Type type, out MessageMethod? method)
    {
        for (var i = 0; i < _used; i++)
        {
            if (_types[i] == type)
            {
                method = _methods[i];
                return _answers[i];
            }
        }

        method = null;
        return null;
    }

    private bool Remember(Type type, bool answers, MessageMethod? method)
    {
        var slot = _next;
        _next = (_next + 1) % Slots;
        _used = Math.Max(_used, slot + 1);
        _types[slot] = type;
        _methods[slot] = method;
        _answers[slot] = answers;
        return answers;
    }

    private readonly bool Resolve(Component component, Type type, out MessageMethod? method)
    {
        method = null;
        if (component is not Behaviour || !component.IsAttached || !component.Engine.Types.IsRegistered(type))
        {
            return false;
        }

        if (_textSetterRule)
        {
            return component is ITextSetter;
        }

        method = MessageMethods.Find(type, _name, _parameters is { Length: > 0 });
        return method is not null;
    }

    private readonly void ThrowTooManyArguments(Component component) =>
        throw new MessageArgumentException($"{component.GetType().Name}.{_name}: a message carries at most one argument, {_parameters!.Length} were given");

    private readonly void LogFailure(Component component, Exception e)
    {
        if (component.IsAttached)
        {
            component.Engine.Log.Error("Error Invoke if Exists (" + component.GetType().Name + " - " + _name + "). " + e.Message);
        }
    }

    [InlineArray(Slots)]
    private struct TypeSlots
    {
        private Type? _first;
    }

    [InlineArray(Slots)]
    private struct MethodSlots
    {
        private MessageMethod? _first;
    }

    [InlineArray(Slots)]
    private struct AnswerSlots
    {
        private bool _first;
    }
}
