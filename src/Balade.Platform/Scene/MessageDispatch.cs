using System.Runtime.CompilerServices;
using Balade.Platform.Types;

namespace Balade.Platform.Scene;

/// <summary>
/// One named message delivered to many targets in turn. The operation is looked up once per target class
/// and the argument tested once per operation, so each further target of a class already seen costs one
/// class test and the call. A mutable struct: keep it in a local and pass it by reference.
/// </summary>
public struct MessageDispatch
{
    private const int Slots = 4;

    private readonly string _name;
    private readonly MessageArgument _argument;
    private readonly TypeRegistry? _registry;

    // The class of the previous target first, then a few more: a subtree mixes a handful of classes.
    private Type? _lastType;
    private MessageMethod? _lastMethod;
    private bool _lastAccepts;
    private TypeSlots _types;
    private MethodSlots _methods;
    private AcceptSlots _accepts;
    private int _used;
    private int _next;

    /// <param name="registry">When given, only targets of classes registered there receive the message.</param>
    public MessageDispatch(string name, in MessageArgument argument, TypeRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        _argument = argument;
        _registry = registry;
    }

    public readonly string Name => _name;

    public readonly MessageArgument Argument => _argument;

    /// <summary>
    /// Calls the target's operation of that name; false when its class has none (or is not registered).
    /// A wrong argument raises <see cref="MessageArgumentException"/>; what the operation raises goes through.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Deliver(object target)
    {
        var method = Find(target);
        if (method is null)
        {
            return false;
        }

        if (_lastAccepts)
        {
            method.InvokeVerified(target, _argument.Value);
        }
        else
        {
            method.Invoke(target, _argument);
        }

        return true;
    }

    /// <summary>The operation the target would receive the message with, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public MessageMethod? Find(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type != _lastType)
        {
            Switch(type);
        }

        return _lastMethod;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Switch(Type type)
    {
        var slot = -1;
        for (var i = 0; i < _used; i++)
        {
            if (_types[i] == type)
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            slot = _next;
            _next = (_next + 1) % Slots;
            _used = Math.Max(_used, slot + 1);
            var method = _registry is null || _registry.IsRegistered(type) ? MessageMethods.Find(type, _name, _argument.HasValue) : null;
            _types[slot] = type;
            _methods[slot] = method;
            _accepts[slot] = method is not null && method.Accepts(_argument);
        }

        _lastType = type;
        _lastMethod = _methods[slot];
        _lastAccepts = _accepts[slot];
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
    private struct AcceptSlots
    {
        private bool _first;
    }
}
