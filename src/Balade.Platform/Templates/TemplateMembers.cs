using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Platform.Templates;

/// <summary>How a member holds its value: one value, a list, an array, or stored calls.</summary>
public enum MemberShape
{
    Single,
    List,
    Array,
    Calls,
}

/// <summary>What one value (or one list item) of a member is, seen from a file.</summary>
public enum ValueKind
{
    /// <summary>Not representable in a file (copied as is by the cloner).</summary>
    Unsupported,

    /// <summary>Written as text and read with <see cref="ValueConverter"/>.</summary>
    Text,

    /// <summary>A scene object or a component of the same tree, by path.</summary>
    Reference,

    /// <summary>Anything else of a class type, by resource path through <c>IAssetResolver</c>.</summary>
    Asset,

    /// <summary>A plain data object (<see cref="TemplateRecordAttribute"/>) whose own members are written as nested fields.</summary>
    Record,
}

/// <summary>
/// Marks a plain data class or struct that a template writes inline: a member of this type holds nested
/// <c>field</c> elements for the object's public fields and properties (records in records, lists of them).
/// Subclasses are marked too. Only the member's declared type is ever built, never one the file names.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class TemplateRecordAttribute : Attribute
{
    /// <summary>Whether <paramref name="type"/> is a record a template can build: marked, and with a public parameterless constructor.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Justification)]
    public static bool IsRecord(Type type) =>
        type.IsDefined(typeof(TemplateRecordAttribute), inherit: true)
        && !type.IsAbstract
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
}

/// <summary>
/// A public field or property of a component that files and the cloner can reach. Members declared
/// by the engine's base classes are left out (a transform's values have their own element, the enabled
/// flag its own attribute). A member without a setter is still reachable when it holds stored calls or a
/// list, which are then filled in place.
/// </summary>
public sealed class TemplateMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private TemplateMember(FieldInfo? field, PropertyInfo? property, Type type, bool canSet)
    {
        _field = field;
        _property = property;
        ValueType = type;
        CanSet = canSet;
        (Shape, ElementType) = ShapeOf(type);
        Kind = KindOf(ElementType);
    }

    public string Name => _field?.Name ?? _property!.Name;

    public Type DeclaringType => (_field?.DeclaringType ?? _property!.DeclaringType)!;

    public Type ValueType { get; }

    /// <summary>The type of one item for lists and arrays, the value type otherwise.</summary>
    public Type ElementType { get; }

    public MemberShape Shape { get; }

    public ValueKind Kind { get; }

    public bool CanSet { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        try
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
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>Stores a list value: a new collection when the member can be set, else the existing one refilled.</summary>
    public void SetItems(object target, IReadOnlyList<object?> items)
    {
        if (Shape == MemberShape.Array)
        {
            var array = System.Array.CreateInstanceFromArrayType(ValueType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            SetValue(target, array);
            return;
        }

        if (CanSet)
        {
            var list = NewList();
            foreach (var item in items)
            {
                list.Add(item);
            }

            SetValue(target, list);
            return;
        }

        if (GetValue(target) is not IList existing || existing.IsReadOnly || existing.IsFixedSize)
        {
            throw new InvalidOperationException($"{DeclaringType.Name}.{Name} holds no list that can be filled");
        }

        existing.Clear();
        foreach (var item in items)
        {
            existing.Add(item);
        }
    }

    // A member typed List<T> is made as itself. One typed with a list interface gets a List<T> of its items, which
    // the ahead-of-time compiled app has for reference items and for the value items its own code lists.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Justification)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = KeptWhole.Justification)]
    private IList NewList() => (IList)Activator.CreateInstance(
        ValueType.IsGenericType && ValueType.GetGenericTypeDefinition() == typeof(List<>) ? ValueType : typeof(List<>).MakeGenericType(ElementType))!;

    /// <summary>Stores calls: into the member's existing list (keeping its code listeners) or a new one.</summary>
    public void SetCalls(object target, IEnumerable<PersistentCall> calls, Diagnostics.Logger log)
    {
        if (GetValue(target) is PersistentCallList existing)
        {
            existing.SetCalls(calls);
            existing.Log ??= log;
            return;
        }

        if (!CanSet)
        {
            throw new InvalidOperationException($"{DeclaringType.Name}.{Name} holds no call list");
        }

        var list = new PersistentCallList { Log = log };
        list.SetCalls(calls);
        SetValue(target, list);
    }

    public static ValueKind KindOf(Type type)
    {
        if (ValueConverter.IsSupported(type))
        {
            return ValueKind.Text;
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return ValueKind.Reference;
        }

        if (TemplateRecordAttribute.IsRecord(type))
        {
            return ValueKind.Record;
        }

        if ((type.IsClass || type.IsInterface) && type != typeof(PersistentCallList) && !typeof(Delegate).IsAssignableFrom(type)
            && ShapeOf(type).Shape == MemberShape.Single)
        {
            return ValueKind.Asset;
        }

        return ValueKind.Unsupported;
    }

    internal static TemplateMember? Create(FieldInfo field)
    {
        if (field.IsLiteral || field.IsStatic)
        {
            return null;
        }

        var canSet = !field.IsInitOnly;
        return canSet || FillsInPlace(field.FieldType) ? new TemplateMember(field, null, field.FieldType, canSet) : null;
    }

    internal static TemplateMember? Create(PropertyInfo property)
    {
        if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true, IsStatic: false })
        {
            return null;
        }

        var canSet = property.SetMethod is { IsPublic: true };
        return canSet || FillsInPlace(property.PropertyType) ? new TemplateMember(null, property, property.PropertyType, canSet) : null;
    }

    private static bool FillsInPlace(Type type) =>
        type == typeof(PersistentCallList) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    private static (MemberShape Shape, Type Element) ShapeOf(Type type)
    {
        if (type == typeof(PersistentCallList))
        {
            return (MemberShape.Calls, type);
        }

        if (ValueConverter.IsSupported(type))
        {
            return (MemberShape.Single, type);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return (MemberShape.Array, type.GetElementType()!);
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
                || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
            {
                return (MemberShape.List, type.GetGenericArguments()[0]);
            }
        }

        return (MemberShape.Single, type);
    }
}

/// <summary>The reachable members of each component class, found once per class, base class members first.</summary>
public static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Tables = new();

    public static IReadOnlyList<TemplateMember> Of(Type componentType) => Tables.GetOrAdd(componentType, Build);

    public static TemplateMember? Find(Type componentType, string name)
    {
        foreach (var m in Of(componentType))
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Justification)]
    private static TemplateMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var members = new List<TemplateMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

        // Most derived first so a member hidden with "new" is the one reached; then put back in base-first order.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            // Fields before properties, each in declaration order: the metadata token gives it where the runtime keeps
            // tokens; ahead-of-time compiled, reflection lists members in declaration order and has no tokens.
            var fields = new List<(int Order, TemplateMember Member)>();
            foreach (var f in chain[i].GetFields(flags))
            {
                if (seen.Add(f.Name) && TemplateMember.Create(f) is { } m)
                {
                    fields.Add((f.HasMetadataToken() ? f.MetadataToken : fields.Count, m));
                }
            }

            var properties = new List<(int Order, TemplateMember Member)>();
            foreach (var p in chain[i].GetProperties(flags))
            {
                if (seen.Add(p.Name) && TemplateMember.Create(p) is { } m)
                {
                    properties.Add((p.HasMetadataToken() ? p.MetadataToken : properties.Count, m));
                }
            }

            members.InsertRange(0, fields.OrderBy(d => d.Order).Concat(properties.OrderBy(d => d.Order)).Select(d => d.Member));
        }

        return [.. members];
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);
}
