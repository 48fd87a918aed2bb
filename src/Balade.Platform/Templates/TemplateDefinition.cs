using System.Numerics;

namespace Balade.Platform.Templates;

/// <summary>
/// A template or scene file read and checked once: plain data that can be cached and instantiated many
/// times. Component classes and members are already resolved, values already converted and references
/// already known to point at an object of the same tree.
/// </summary>
public sealed record TemplateDefinition(string Source, bool IsScene, IReadOnlyList<ObjectDefinition> Roots, IReadOnlyList<AssetValue> Assets)
{
    /// <summary>The single top-level object of a template.</summary>
    public ObjectDefinition Root => Roots[0];
}

public sealed record ObjectDefinition(
    string Name,
    string Tag,
    int Layer,
    bool Active,
    TransformDefinition Transform,
    IReadOnlyList<ComponentDefinition> Components,
    IReadOnlyList<ObjectDefinition> Children,
    int Line);

/// <summary>Local values of an object's transform, as read (defaults: origin, no rotation, unit scale).</summary>
public sealed record TransformDefinition(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static TransformDefinition Identity { get; } = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
}

/// <summary>A component to add; a subclass of <c>Transform</c> replaces the object's transform.</summary>
public sealed record ComponentDefinition(Type Type, bool Enabled, IReadOnlyList<FieldDefinition> Fields, int Line);

public sealed record FieldDefinition(TemplateMember Member, FieldValue Value, int Line);

/// <summary>The value given to a member: a converted value, a reference, an asset, a list or calls.</summary>
public abstract record FieldValue;

/// <summary>A value read from text (or null).</summary>
public sealed record ConstantValue(object? Value) : FieldValue;

/// <summary>
/// An object of the same tree, by its position: child indices from a top-level object of the file.
/// <see cref="ComponentType"/> is null for the object itself, else the component class wanted on it.
/// </summary>
public sealed record ReferenceValue(ObjectAddress Target, Type? ComponentType) : FieldValue;

/// <summary>An asset by resource path, resolved when the template is instantiated.</summary>
public sealed record AssetValue(string Path, Type AssetType, int Line) : FieldValue;

public sealed record ListValue(IReadOnlyList<FieldValue> Items) : FieldValue;

/// <summary>A new <see cref="TemplateRecordAttribute"/> object of <see cref="Type"/> with these members set, in order.</summary>
public sealed record RecordValue(Type Type, IReadOnlyList<FieldDefinition> Fields) : FieldValue;

public sealed record CallsValue(IReadOnlyList<CallDefinition> Calls) : FieldValue;

public sealed record CallDefinition(ObjectAddress Target, string ComponentType, string Operation, string? Argument, int Line);

/// <summary>Where an object sits in a file: its path as written and the indices that reach it.</summary>
public sealed record ObjectAddress(string Path, int RootIndex, IReadOnlyList<int> ChildIndices);
