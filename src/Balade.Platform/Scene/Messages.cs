using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Balade.Platform.Types;

namespace Balade.Platform.Scene;

public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>Zero or one message argument; "no argument" and "a null argument" are different messages.</summary>
public readonly struct MessageArgument
{
    private MessageArgument(object? value)
    {
        HasValue = true;
        Value = value;
    }

    public static MessageArgument None => default;

    public bool HasValue { get; }

    public object? Value { get; }

    public static MessageArgument Of(object? value) => new(value);

    /// <summary>The first element of an argument list, or none for an empty or absent list.</summary>
    public static MessageArgument FromList(object?[]? arguments)
    {
        if (arguments is null || arguments.Length == 0)
        {
            return None;
        }

        if (arguments.Length > 1)
        {
            throw new MessageArgumentException($"a message carries at most one argument, {arguments.Length} were given");
        }

        return Of(arguments[0]);
    }
}

/// <summary>A message whose argument does not fit the receiving operation.</summary>
public sealed class MessageArgumentException : Exception
{
    public MessageArgumentException(string message)
        : base(message)
    {
    }

    public MessageArgumentException()
    {
    }

    public MessageArgumentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A public operation that answers a named message, with a typed delegate call (no reflection per call).</summary>
public sealed class MessageMethod
{
    private readonly MessageInvoker _invoke;

    // The target and argument classes last found to fit, so repeated deliveries skip the type tests.
    // Written only after a test passed, so a racing reader sees null or a class that does fit.
    private Type? _acceptedTargetType;
    private Type? _acceptedArgumentType;

    internal MessageMethod(MethodInfo method)
    {
        Method = method;
        var parameters = method.GetParameters();
        ParameterType = parameters.Length == 1 ? parameters[0].ParameterType : null;
        _invoke = MessageInvoker.Create(method, ParameterType);
        DirectEntry = FindDirectEntry(method, ParameterType);
    }

    public string Name => Method.Name;

    public MethodInfo Method { get; }

    /// <summary>The type of the single parameter, or null for an operation without one.</summary>
    public Type? ParameterType { get; }

    /// <summary>
    /// The operation's code, callable as a plain function whose first argument is the target, or 0. Given only
    /// where that call is what a call on any target would run and passes its arguments the same way: an
    /// operation that cannot be overridden, of a class that is neither a value type nor generic, returning
    /// nothing and taking no argument or a reference.
    /// </summary>
    internal nint DirectEntry { get; }

    /// <summary>Calls the operation; a wrong number or type of argument raises <see cref="MessageArgumentException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Invoke(object target, in MessageArgument argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var value = argument.Value;
        if (target.GetType() != _acceptedTargetType
            || argument.HasValue != ParameterType is not null
            || (value is null ? ParameterType is not null : value.GetType() != _acceptedArgumentType))
        {
            Check(target, argument);
        }

        return _invoke.Invoke(target, value);
    }

    /// <summary>Whether <paramref name="argument"/> fits the operation: as many arguments as it takes, of its parameter's type.</summary>
    public bool Accepts(in MessageArgument argument)
    {
        if (ParameterType is null || !argument.HasValue)
        {
            return ParameterType is null && !argument.HasValue;
        }

        return argument.Value is { } value
            ? ParameterType.IsInstanceOfType(value)
            : !ParameterType.IsValueType || Nullable.GetUnderlyingType(ParameterType) is not null;
    }

    /// <summary>
    /// Calls without tests, for <see cref="MessageDispatch"/>: it found this operation on the target's own
    /// class and had <see cref="Accepts"/> approve the argument.
    /// </summary>
    internal object? InvokeVerified(object target, object? value) => _invoke.Invoke(target, value);

    /// <summary>
    /// <see cref="InvokeVerified"/> on each live target in turn, for <see cref="MessageRoute"/>: every target is of the
    /// class this operation was found on and the argument was approved. <paramref name="current"/> tells the index
    /// (from <paramref name="first"/>) of the target being called, so a failure can be put down to its receiver.
    /// </summary>
    internal void InvokeEachVerified(ReadOnlySpan<Component> targets, object? value, ref int current, int first) =>
        _invoke.InvokeEach(targets, value, ref current, first);

    private static nint FindDirectEntry(MethodInfo method, Type? parameterType)
    {
        var declaring = method.DeclaringType!;
        var overridable = method.IsVirtual && !method.IsFinal;
        if (overridable || declaring.IsValueType || declaring.IsGenericType || method.IsGenericMethod)
        {
            return 0;
        }

        // A returned structure goes through a hidden buffer whose place differs between instance and plain calls.
        if (parameterType is { IsValueType: true } || method.ReturnType != typeof(void))
        {
            return 0;
        }

        return method.MethodHandle.GetFunctionPointer();
    }

    // Kept out of Invoke so that the usual call, whose classes were seen before, stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Check(object target, in MessageArgument argument)
    {
        if (!Method.DeclaringType!.IsInstanceOfType(target))
        {
            throw new MessageArgumentException($"{Method.DeclaringType.Name}.{Name} cannot be called on a {target.GetType().Name}");
        }

        _acceptedTargetType = target.GetType();
        if (ParameterType is null)
        {
            if (argument.HasValue)
            {
                throw new MessageArgumentException($"{target.GetType().Name}.{Name} takes no argument, but one was given");
            }

            return;
        }

        if (!argument.HasValue)
        {
            throw new MessageArgumentException($"{target.GetType().Name}.{Name} takes one argument ({ParameterType.Name}), but none was given");
        }

        var value = argument.Value;
        if (value is null)
        {
            if (ParameterType.IsValueType && Nullable.GetUnderlyingType(ParameterType) is null)
            {
                throw new MessageArgumentException($"{target.GetType().Name}.{Name} takes a {ParameterType.Name}, but was given null");
            }

            return;
        }

        if (!ParameterType.IsInstanceOfType(value))
        {
            throw new MessageArgumentException($"{target.GetType().Name}.{Name} takes a {ParameterType.Name}, but was given {value.GetType().Name}");
        }

        _acceptedArgumentType = value.GetType();
    }
}

/// <summary>
/// The call of one operation through an open delegate of its exact signature, as fast as a delegate call
/// gets. Operations whose types cannot be generic arguments go through a compiled expression instead.
/// </summary>
internal abstract class MessageInvoker
{
    /// <summary>
    /// Calls without testing types: <see cref="MessageMethod.Invoke"/> has checked that the target is of the
    /// declaring class and the argument of the parameter's type (casts in shared generic code cost more than
    /// the call itself).
    /// </summary>
    public abstract object? Invoke(object target, object? argument);

    /// <summary>
    /// <see cref="Invoke"/> on each target that is not destroyed, with the same guarantees from the caller; the
    /// loop sits inside the invoker so that each call goes straight to the typed delegate.
    /// </summary>
    public virtual void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
    {
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (!target.IsDestroyed)
            {
                current = first + i;
                Invoke(target, argument);
            }
        }
    }

    public static MessageInvoker Create(MethodInfo method, Type? parameterType)
    {
        var declaring = method.DeclaringType!;
        if (!declaring.IsValueType && !declaring.ContainsGenericParameters && Typed(method, declaring, parameterType) is { } typed)
        {
            return typed;
        }

        // A by-ref-like parameter or return type, or, compiled ahead of time, a shape whose code was not compiled:
        // the runtime can compile an expression; ahead of time, the runtime's own invoker is the call left.
        return RuntimeFeature.IsDynamicCodeSupported ? new ExpressionInvoker(method, parameterType) : new ReflectionInvoker(method, parameterType);
    }

    // Compiled ahead of time, a shape over reference types runs the shared code compiled for its classes, and one
    // over a value type only where that code was compiled (see Seed); any other cannot be made, and Create falls back.
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "A shape whose code was not compiled ahead of time raises NotSupportedException, which falls back to the runtime's invoker.")]
    private static MessageInvoker? Typed(MethodInfo method, Type declaring, Type? parameterType)
    {
        var result = method.ReturnType;
        try
        {
            var shape = (parameterType, result == typeof(void)) switch
            {
                (null, true) => typeof(ActionInvoker<>).MakeGenericType(declaring),
                (null, false) => typeof(FuncInvoker<,>).MakeGenericType(declaring, result),
                ({ IsValueType: false }, true) => typeof(ActionInvokerOfReference<,>).MakeGenericType(declaring, parameterType),
                ({ IsValueType: false }, false) => typeof(FuncInvokerOfReference<,,>).MakeGenericType(declaring, parameterType, result),
                (_, true) => typeof(ActionInvokerOfValue<,>).MakeGenericType(declaring, parameterType),
                (_, false) => typeof(FuncInvokerOfValue<,,>).MakeGenericType(declaring, parameterType, result),
            };
            return (MessageInvoker)Activator.CreateInstance(shape, method)!;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or TargetInvocationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Never called. The ahead-of-time publish keeps this assembly whole, so this body is compiled, and with it the
    /// shapes' shared code for the value types that operations take and give most: the native app can make those shapes.
    /// </summary>
    internal static void Seed()
    {
        MethodInfo none = null!;
        _ = new ActionInvokerOfValue<Component, bool>(none);
        _ = new ActionInvokerOfValue<Component, int>(none);
        _ = new ActionInvokerOfValue<Component, float>(none);
        _ = new ActionInvokerOfValue<Component, double>(none);
        _ = new ActionInvokerOfValue<Component, long>(none);
        _ = new ActionInvokerOfValue<Component, System.Numerics.Vector2>(none);
        _ = new ActionInvokerOfValue<Component, System.Numerics.Vector3>(none);
        _ = new FuncInvoker<Component, bool>(none);
        _ = new FuncInvoker<Component, int>(none);
        _ = new FuncInvoker<Component, float>(none);
        _ = new FuncInvoker<Component, double>(none);
        _ = new FuncInvokerOfReference<Component, object, bool>(none);
        _ = new FuncInvokerOfValue<Component, int, int>(none);
        _ = new FuncInvokerOfValue<Component, float, float>(none);
    }

    private sealed class ActionInvoker<TTarget>(MethodInfo method) : MessageInvoker
        where TTarget : class
    {
        private readonly Action<TTarget> _call = method.CreateDelegate<Action<TTarget>>();

        public override object? Invoke(object target, object? argument)
        {
            _call(Unsafe.As<TTarget>(target));
            return null;
        }

        public override void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
        {
            var call = _call;
            for (var i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsDestroyed)
                {
                    current = first + i;
                    call(Unsafe.As<TTarget>(target));
                }
            }
        }
    }

    private sealed class FuncInvoker<TTarget, TResult>(MethodInfo method) : MessageInvoker
        where TTarget : class
    {
        private readonly Func<TTarget, TResult> _call = method.CreateDelegate<Func<TTarget, TResult>>();

        public override object? Invoke(object target, object? argument) => _call(Unsafe.As<TTarget>(target));

        public override void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
        {
            var call = _call;
            for (var i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsDestroyed)
                {
                    current = first + i;
                    call(Unsafe.As<TTarget>(target));
                }
            }
        }
    }

    private sealed class ActionInvokerOfReference<TTarget, TArgument>(MethodInfo method) : MessageInvoker
        where TTarget : class
        where TArgument : class?
    {
        private readonly Action<TTarget, TArgument> _call = method.CreateDelegate<Action<TTarget, TArgument>>();

        public override object? Invoke(object target, object? argument)
        {
            _call(Unsafe.As<TTarget>(target), Unsafe.As<TArgument>(argument)!);
            return null;
        }

        public override void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
        {
            var call = _call;
            var value = Unsafe.As<TArgument>(argument)!;
            for (var i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsDestroyed)
                {
                    current = first + i;
                    call(Unsafe.As<TTarget>(target), value);
                }
            }
        }
    }

    private sealed class FuncInvokerOfReference<TTarget, TArgument, TResult>(MethodInfo method) : MessageInvoker
        where TTarget : class
        where TArgument : class?
    {
        private readonly Func<TTarget, TArgument, TResult> _call = method.CreateDelegate<Func<TTarget, TArgument, TResult>>();

        public override object? Invoke(object target, object? argument) => _call(Unsafe.As<TTarget>(target), Unsafe.As<TArgument>(argument)!);

        public override void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
        {
            var call = _call;
            var value = Unsafe.As<TArgument>(argument)!;
            for (var i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsDestroyed)
                {
                    current = first + i;
                    call(Unsafe.As<TTarget>(target), value);
                }
            }
        }
    }

    private sealed class ActionInvokerOfValue<TTarget, TArgument>(MethodInfo method) : MessageInvoker
        where TTarget : class
    {
        private readonly Action<TTarget, TArgument> _call = method.CreateDelegate<Action<TTarget, TArgument>>();

        public override object? Invoke(object target, object? argument)
        {
            _call(Unsafe.As<TTarget>(target), (TArgument)argument!);
            return null;
        }

        public override void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
        {
            var call = _call;
            var value = (TArgument)argument!;
            for (var i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsDestroyed)
                {
                    current = first + i;
                    call(Unsafe.As<TTarget>(target), value);
                }
            }
        }
    }

    private sealed class FuncInvokerOfValue<TTarget, TArgument, TResult>(MethodInfo method) : MessageInvoker
        where TTarget : class
    {
        private readonly Func<TTarget, TArgument, TResult> _call = method.CreateDelegate<Func<TTarget, TArgument, TResult>>();

        public override object? Invoke(object target, object? argument) => _call(Unsafe.As<TTarget>(target), (TArgument)argument!);

        public override void InvokeEach(ReadOnlySpan<Component> targets, object? argument, ref int current, int first)
        {
            var call = _call;
            var value = (TArgument)argument!;
            for (var i = 0; i < targets.Length; i++)
            {
                var target = targets[i];
                if (!target.IsDestroyed)
                {
                    current = first + i;
                    call(Unsafe.As<TTarget>(target), value);
                }
            }
        }
    }

    /// <summary>The invoker of the ahead-of-time compiled app; also made directly by tests.</summary>
    internal sealed class ReflectionInvoker(MethodInfo method, Type? parameterType) : MessageInvoker
    {
        private readonly MethodInvoker _call = MethodInvoker.Create(method);
        private readonly bool _takesArgument = parameterType is not null;

        public override object? Invoke(object target, object? argument)
        {
            try
            {
                return _takesArgument ? _call.Invoke(target, argument) : _call.Invoke(target);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                // Callers report the operation's own failure, as the other invokers let it through.
                ExceptionDispatchInfo.Throw(inner);
                throw;
            }
        }
    }

    private sealed class ExpressionInvoker(MethodInfo method, Type? parameterType) : MessageInvoker
    {
        private readonly Func<object, object?, object?> _call = Compile(method, parameterType);

        public override object? Invoke(object target, object? argument) => _call(target, argument);

        private static Func<object, object?, object?> Compile(MethodInfo method, Type? parameterType)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var arg = Expression.Parameter(typeof(object), "arg");
            var instance = Expression.Convert(target, method.DeclaringType!);
            Expression call = parameterType is null
                ? Expression.Call(instance, method)
                : Expression.Call(instance, method, Expression.Convert(arg, parameterType));
            Expression body = method.ReturnType == typeof(void)
                ? Expression.Block(call, Expression.Constant(null, typeof(object)))
                : Expression.Convert(call, typeof(object));
            return Expression.Lambda<Func<object, object?, object?>>(body, target, arg).Compile();
        }
    }
}

/// <summary>
/// The operations each component class answers by name, looked up once per class and cached:
/// public instance methods with zero or one parameter, declared below the engine's base classes.
/// </summary>
public static class MessageMethods
{
    private static readonly ConcurrentDictionary<Type, FrozenDictionary<string, MessageMethod[]>> Tables = new();

    /// <summary>
    /// The operation of <paramref name="type"/> named <paramref name="name"/> (exact, case-sensitive);
    /// where a class has several of that name, the one taking as many arguments as given.
    /// </summary>
    public static MessageMethod? Find(Type type, string name, bool hasArgument)
    {
        if (!Table(type).TryGetValue(name, out var candidates))
        {
            return null;
        }

        if (candidates.Length == 1)
        {
            return candidates[0];
        }

        foreach (var c in candidates)
        {
            if ((c.ParameterType is not null) == hasArgument)
            {
                return c;
            }
        }

        return candidates[0];
    }

    public static IEnumerable<string> Names(Type type) => Table(type).Keys;

    private static FrozenDictionary<string, MessageMethod[]> Table(Type type) => Tables.GetOrAdd(type, Build);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Justification)]
    private static FrozenDictionary<string, MessageMethod[]> Build(Type type)
    {
        var byName = new Dictionary<string, List<MessageMethod>>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || IsEngineBase(m.DeclaringType))
            {
                continue;
            }

            var parameters = m.GetParameters();
            if (parameters.Length > 1 || (parameters.Length == 1 && (parameters[0].ParameterType.IsByRef || parameters[0].ParameterType.IsPointer)))
            {
                continue;
            }

            if (m.ReturnType.IsByRef || m.ReturnType.IsPointer)
            {
                continue;
            }

            if (!byName.TryGetValue(m.Name, out var list))
            {
                byName[m.Name] = list = [];
            }

            // An override and its base declaration are one operation.
            var baseDefinition = m.GetBaseDefinition();
            if (list.Exists(x => x.Method.GetBaseDefinition() == baseDefinition))
            {
                continue;
            }

            list.Add(new MessageMethod(m));
        }

        return byName.ToFrozenDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    private static bool IsEngineBase(Type? declaring) =>
        declaring is null || declaring == typeof(object) || declaring == typeof(Component) || declaring == typeof(Behaviour);
}

/// <summary>
/// The engine's own named messages: only active objects and enabled behaviours receive them. A receiver's
/// failure is logged and the delivery goes on; with <see cref="SendMessageOptions.RequireReceiver"/>, a
/// message that nobody answered is logged as an error.
/// </summary>
internal static class EngineMessages
{
    public static void Send(SceneObject target, string name, MessageArgument argument, SendMessageOptions options)
    {
        var received = DeliverToObject(target, name, argument);
        ReportReceivers(target, name, received, options);
    }

    public static void Broadcast(SceneObject target, string name, MessageArgument argument, SendMessageOptions options)
    {
        var received = DeliverToSubtree(target, name, argument);
        ReportReceivers(target, name, received, options);
    }

    public static void Upwards(SceneObject target, string name, MessageArgument argument, SendMessageOptions options)
    {
        var received = 0;
        for (var o = target; o is not null; o = o.Parent)
        {
            received += DeliverToObject(o, name, argument);
        }

        ReportReceivers(target, name, received, options);
    }

    private static int DeliverToSubtree(SceneObject o, string name, MessageArgument argument)
    {
        if (!o.ActiveInHierarchy)
        {
            return 0;
        }

        var received = DeliverToObject(o, name, argument);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            received += DeliverToSubtree(children[i], name, argument);
        }

        return received;
    }

    private static int DeliverToObject(SceneObject o, string name, MessageArgument argument)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return 0;
        }

        var received = 0;
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { Enabled: true, IsDestroyed: false } b)
            {
                continue;
            }

            var method = MessageMethods.Find(b.GetType(), name, argument.HasValue);
            if (method is null)
            {
                continue;
            }

            received++;
            try
            {
                method.Invoke(b, argument);
            }
            catch (MessageArgumentException e)
            {
                o.Engine.Log.Error($"SendMessage {name}: {e.Message}");
            }
            catch (Exception e)
            {
                o.Engine.Log.Error($"{b.GetType().Name}.{name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }

        return received;
    }

    private static void ReportReceivers(SceneObject target, string name, int received, SendMessageOptions options)
    {
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
        {
            target.Engine.Log.Error($"SendMessage {name} has no receiver! (sent to '{target.Name}')");
        }
    }
}
