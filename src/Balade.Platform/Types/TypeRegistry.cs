/*
 * Resolves names from content to component classes and members, then creates, calls or sets them
 * by reflection. Register decides which assemblies count; FindComponentType searches them through
 * Lookup and caches the answer, and TryAddComponent builds on it. TryInvoke and TrySetMember start
 * from an existing object and first check that its class is registered. These Try methods report
 * expected failures as false with an error text. MemberSetter hides whether a member is a field or
 * a property, and ValueConverter supplies the value to store.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Balade.Platform.Scene;

namespace Balade.Platform.Types;

/// <summary>
/// The component classes and members that content may reach by name. Only classes of registered
/// assemblies (the engine's and the app's) can be created, called or set by name; anything else is a
/// reported error, never a crash.
/// </summary>
public sealed class TypeRegistry
{
    /// <summary>
    /// Doubles as the lock object for Register and for the copy taken in Lookup.
    /// </summary>
    private readonly HashSet<Assembly> _assemblies = [];
    /// <summary>
    /// Holds misses as null too, so it must be emptied when an assembly is added: a name unknown
    /// before may exist now.
    /// </summary>
    private readonly ConcurrentDictionary<string, Type?> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the type itself, so a newly added assembly cannot change an entry and Register
    /// leaves this cache alone. A null entry means no settable member.
    /// </summary>
    private readonly ConcurrentDictionary<(Type, string), MemberSetter?> _members = new();

    /// <summary>
    /// Registers the assembly of this class at once, so its components are found without a further
    /// call and Version is already 1 after construction.
    /// </summary>
    public TypeRegistry() => Register(typeof(TypeRegistry).Assembly);

    /// <summary>
    /// Exposes the set itself, not a copy, so later registrations show through it.
    /// </summary>
    public IReadOnlyCollection<Assembly> Assemblies => _assemblies;

    /// <summary>Changes whenever an assembly is added, so that what was worked out from the registered classes can be redone.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Adding the same assembly again changes nothing: the name cache is kept and Version stays, so
    /// work derived from it is not redone.
    /// </summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_assemblies)
        {
            if (_assemblies.Add(assembly))
            {
                _byName.Clear();
                Version++;
            }
        }
    }

    /// <summary>
    /// Goes by the assembly alone; being public, concrete or a component is tested in Lookup, not
    /// here.
    /// </summary>
    public bool IsRegistered(Type type) => _assemblies.Contains(type.Assembly);

    /// <summary>A concrete component class of a registered assembly, by its class name or full name.</summary>
    public Type? FindComponentType(string? name)
    {
        // Must come before the cache, which throws on a null key.
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        return _byName.GetOrAdd(name, Lookup);
    }

    /// <summary>
    /// On failure the component is null and the error names the class. Exceptions outside the four
    /// kinds in the filter go on to the caller.
    /// </summary>
    public bool TryAddComponent(SceneObject target, string typeName, out Component? component, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        component = null;
        var type = FindComponentType(typeName);
        if (type is null)
        {
            error = $"unknown component class '{typeName}'";
            return false;
        }

        try
        {
            component = target.AddComponent(type);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException or TargetInvocationException)
        {
            error = $"cannot add {type.Name} to '{target.Name}': {e.Message}";
            return false;
        }
    }

    /// <summary>Calls a public operation of a registered component by name with zero or one argument.</summary>
    public bool TryInvoke(Component target, string operation, object?[]? arguments, out object? result, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        result = null;
        if (!IsRegistered(target.GetType()))
        {
            error = $"{target.GetType().Name} is not a registered component class";
            return false;
        }

        MessageArgument argument;
        try
        {
            // Converted before the method search, because Find needs to know whether there is an
            // argument.
            argument = MessageArgument.FromList(arguments);
        }
        catch (MessageArgumentException e)
        {
            error = e.Message;
            return false;
        }

        var method = MessageMethods.Find(target.GetType(), operation, argument.HasValue);
        if (method is null)
        {
            error = $"{target.GetType().Name} has no public operation '{operation}'";
            return false;
        }

        try
        {
            // Result is still null if this throws, so a failed call hands back no value.
            result = method.Invoke(target, argument);
        }
        catch (MessageArgumentException e)
        {
            error = e.Message;
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>The settable public field or property of that exact name, or null.</summary>
    public MemberSetter? FindMember(Type type, string name) => _members.GetOrAdd((type, name), static key => MemberSetter.Create(key.Item1, key.Item2));

    /// <summary>Sets a public field or property from text, numbers read in <paramref name="format"/>.</summary>
    public bool TrySetMember(object target, string member, string? text, IFormatProvider? format, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (!IsRegistered(type))
        {
            error = $"{type.Name} is not a registered class";
            return false;
        }

        // Found before converting, since the member's type decides how the text is read.
        var setter = FindMember(type, member);
        if (setter is null)
        {
            error = $"{type.Name} has no public field or property '{member}'";
            return false;
        }

        // Conversion comes before the assignment, so text that cannot be read leaves the target
        // untouched.
        if (!ValueConverter.TryConvert(text, setter.ValueType, format ?? CultureInfo.InvariantCulture, out var value, out var why))
        {
            error = $"{type.Name}.{member}: {why}";
            return false;
        }

        try
        {
            setter.SetValue(target, value);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidOperationException)
        {
            // Reflection wraps an exception thrown by a property setter in
            // TargetInvocationException, so the inner message is the one that tells what went
            // wrong.
            error = $"{type.Name}.{member}: {(e.InnerException ?? e).Message}";
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>
    /// A full name wins at once; a simple name only marks a candidate while the search goes on.
    /// With A.Door and B.Door, "Door" gives the first one met, and "B.Door" gives exactly that
    /// class. Matching is case-sensitive, and a nested class has a full name such as
    /// "A.Outer+Inner".
    /// </summary>
    private Type? Lookup(string name)
    {
        Type? found = null;
        Assembly[] assemblies;
        lock (_assemblies)
        {
            // The copy lets the slow type scan run outside the lock, and keeps a registration
            // meanwhile from breaking the enumeration.
            assemblies = [.. _assemblies];
        }

        foreach (var assembly in assemblies)
        {
            foreach (var t in TypesOf(assembly))
            {
                if (!t.IsPublic && !t.IsNestedPublic)
                {
                    continue;
                }

                // Abstract classes and open generics cannot be instantiated, so AddComponent could
                // not use them.
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }

                if (t.FullName == name)
                {
                    return t;
                }

                if (t.Name == name)
                {
                    found ??= t;
                }
            }
        }

        return found;
    }

    /// <summary>The public classes of the registered assemblies.</summary>
    public IEnumerable<Type> ExportedTypes() => _assemblies.SelectMany(TypesOf).Where(t => t.IsVisible);

    /// <summary>The classes of <paramref name="assembly"/> that could be loaded.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.Justification)]
    public static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The array in this exception holds null for each type that failed to load; OfType
            // drops those and keeps the rest.
            return [.. e.Types.OfType<Type>()];
        }
    }
}

/// <summary>A public instance field or writable property, found once and reused.</summary>
public sealed class MemberSetter
{
    /// <summary>
    /// Exactly one of these two is set, which is what the null-forgiving operators below rely on.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSetter(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
        ValueType = field?.FieldType ?? property!.PropertyType;
    }

    /// <summary>
    /// Stays nullable for a member such as int?, which lets ValueConverter turn blank text into
    /// null.
    /// </summary>
    public Type ValueType { get; }

    public string Name => _field?.Name ?? _property!.Name;

    public void SetValue(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// Looks for a field first, then a property, inherited ones included. Read-only fields,
    /// properties without a public setter and indexers are refused; an indexer would need an index
    /// that SetValue does not pass.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Justification)]
    internal static MemberSetter? Create(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(name, flags);
        if (field is not null && !field.IsInitOnly && !field.IsLiteral)
        {
            return new MemberSetter(field, null);
        }

        var property = type.GetProperty(name, flags);
        if (property is { CanWrite: true } && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
        {
            return new MemberSetter(null, property);
        }

        return null;
    }
}
