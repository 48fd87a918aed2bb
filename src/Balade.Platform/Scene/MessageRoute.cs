using Balade.Platform.Types;

namespace Balade.Platform.Scene;

/// <summary>
/// Which receivers of a fixed list answer one named message, worked out once: the answering ones in list order,
/// cut into runs that share an operation. Delivering then costs the calls and a test of the argument per
/// operation, however many classes the list mixes and however many of them do not answer; when every operation
/// has a <see cref="MessageMethod.DirectEntry"/>, each call goes straight to the operation's code. A route is only as
/// good as its list: the owner builds a new one when the list, or what the registry holds, changes.
/// </summary>
public sealed class MessageRoute
{
    private readonly Component[] _receivers;
    private readonly Run[] _runs;
    private readonly MessageMethod[] _methods;
    private readonly bool _hasArgument;
    private readonly nint[]? _entries;

    // The argument class every operation was last found to accept (or, for no argument or a null one, whether
    // they all accept it), so a repeated message skips the tests.
    private Type? _acceptedArgumentType;
    private bool _acceptsNull;
    private bool _nullTested;

    private MessageRoute(string name, bool hasArgument, Component[] receivers, Run[] runs, MessageMethod[] methods)
    {
        Name = name;
        _hasArgument = hasArgument;
        _receivers = receivers;
        _runs = runs;
        _methods = methods;
        if (Array.TrueForAll(methods, m => m.DirectEntry != 0))
        {
            _entries = new nint[receivers.Length];
            foreach (var run in runs)
            {
                _entries.AsSpan(run.Start, run.Length).Fill(run.Method.DirectEntry);
            }
        }
    }

    public string Name { get; }

    /// <summary>Whether the route is for the message with an argument, or for the one without.</summary>
    public bool HasArgument => _hasArgument;

    /// <summary>The receivers that answer, in the order of the list the route was built from.</summary>
    public ReadOnlySpan<Component> Receivers => _receivers;

    /// <summary>
    /// The receivers of <paramref name="candidates"/> whose class has an operation <paramref name="name"/> for a
    /// message with or without an argument; with a registry, only classes registered there.
    /// </summary>
    public static MessageRoute Build<T>(ReadOnlySpan<T> candidates, string name, bool hasArgument, TypeRegistry? registry)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(name);
        var receivers = new List<Component>();
        var runs = new List<Run>();
        var methods = new List<MessageMethod>();
        var byType = new Dictionary<Type, MessageMethod?>();
        MessageMethod? previous = null;
        Type? previousType = null;
        MessageMethod? method = null;
        foreach (var candidate in candidates)
        {
            var type = candidate.GetType();
            if (type != previousType && !byType.TryGetValue(type, out method))
            {
                method = registry is null || registry.IsRegistered(type) ? MessageMethods.Find(type, name, hasArgument) : null;
                byType[type] = method;
                if (method is not null)
                {
                    methods.Add(method);
                }
            }

            previousType = type;
            if (method is null)
            {
                continue;
            }

            if (method == previous)
            {
                var last = runs[^1];
                runs[^1] = last with { Length = last.Length + 1 };
            }
            else
            {
                runs.Add(new Run(receivers.Count, 1, method));
                previous = method;
            }

            receivers.Add(candidate);
        }

        return new MessageRoute(name, hasArgument, [.. receivers], [.. runs], [.. methods]);
    }

    /// <summary>
    /// Calls every live receiver's operation in order. <paramref name="current"/> is the index in
    /// <see cref="Receivers"/> of the receiver being called, for the caller to name the one that failed. A wrong
    /// argument raises <see cref="MessageArgumentException"/> at the first receiver it reaches; what an operation
    /// raises goes through and ends the delivery.
    /// </summary>
    public void Deliver(in MessageArgument argument, ref int current)
    {
        if (argument.HasValue != _hasArgument)
        {
            throw new ArgumentException($"the route of '{Name}' was built for a message {(_hasArgument ? "with" : "without")} an argument", nameof(argument));
        }

        var value = argument.Value;
        var receivers = _receivers.AsSpan();
        if (AllAccept(argument))
        {
            if (_entries is not null)
            {
                CallEntries(value, ref current);
                return;
            }

            foreach (var run in _runs)
            {
                run.Method.InvokeEachVerified(receivers.Slice(run.Start, run.Length), value, ref current, run.Start);
            }

            return;
        }

        foreach (var run in _runs)
        {
            if (run.Method.Accepts(argument))
            {
                run.Method.InvokeEachVerified(receivers.Slice(run.Start, run.Length), value, ref current, run.Start);
                continue;
            }

            // The operation's own checks raise the mismatch, worded for the receiver's class.
            for (var i = run.Start; i < run.Start + run.Length; i++)
            {
                if (!receivers[i].IsDestroyed)
                {
                    current = i;
                    run.Method.Invoke(receivers[i], argument);
                }
            }
        }
    }

    // The receiver's class changes from one call to the next as often as the list mixes classes: one indirect
    // call each, with no delegate or invoker between.
    private unsafe void CallEntries(object? value, ref int current)
    {
        var receivers = _receivers;
        var entries = _entries!;
        if (_hasArgument)
        {
            for (var i = 0; i < receivers.Length; i++)
            {
                var target = receivers[i];
                if (!target.IsDestroyed)
                {
                    current = i;
                    ((delegate*<object, object?, void>)entries[i])(target, value);
                }
            }
        }
        else
        {
            for (var i = 0; i < receivers.Length; i++)
            {
                var target = receivers[i];
                if (!target.IsDestroyed)
                {
                    current = i;
                    ((delegate*<object, void>)entries[i])(target);
                }
            }
        }
    }

    private bool AllAccept(in MessageArgument argument)
    {
        var value = argument.Value;
        if (value is null)
        {
            // No argument, or a null one: which of the two is fixed for the route, so one answer serves.
            if (!_nullTested)
            {
                var shape = argument;
                _acceptsNull = Array.TrueForAll(_methods, m => m.Accepts(shape));
                _nullTested = true;
            }

            return _acceptsNull;
        }

        var type = value.GetType();
        if (type == _acceptedArgumentType)
        {
            return true;
        }

        foreach (var method in _methods)
        {
            if (!method.Accepts(argument))
            {
                return false;
            }
        }

        _acceptedArgumentType = type;
        return true;
    }

    private readonly record struct Run(int Start, int Length, MessageMethod Method);
}
