using System.Xml;
using Balade.Platform.Templates;
using Balade.Setters;

namespace Balade.Checking;

/// <summary>A component as a template file gives it: its class and the constant values of its fields.</summary>
internal sealed record NodeComponent(Type Type, IReadOnlyList<FieldDefinition> Fields, int Line)
{
    public string? Constant(string member) =>
        Fields.FirstOrDefault(f => f.Member.Name == member)?.Value is ConstantValue { Value: string s } ? s : null;

    public FieldDefinition? Field(string member) => Fields.FirstOrDefault(f => f.Member.Name == member);
}

/// <summary>
/// A scene object as the app will build it, known without building it: from a template (or the start scene)
/// with the layer factory's changes (the root renamed after the layer, the default setters added).
/// </summary>
internal sealed class SceneNode
{
    public SceneNode(string name, string? file, int line)
    {
        Name = name;
        File = file;
        Line = line;
    }

    public string Name { get; set; }

    /// <summary>The template or scene file the object comes from (shown in messages), or null for one the factory adds.</summary>
    public string? File { get; }

    public int Line { get; }

    public SceneNode? Parent { get; private set; }

    public List<SceneNode> Children { get; } = [];

    public List<NodeComponent> Components { get; } = [];

    /// <summary>The layer element when this object is the root of a layer.</summary>
    public XmlElement? LayerElement { get; init; }

    /// <summary>The template's resource path when this object is the root of a layer made from it.</summary>
    public string? TemplatePath { get; init; }

    public static SceneNode From(ObjectDefinition definition, string file)
    {
        var node = new SceneNode(definition.Name, file, definition.Line);
        node.Components.AddRange(definition.Components.Select(c => new NodeComponent(c.Type, c.Fields, c.Line)));
        foreach (var child in definition.Children)
        {
            node.Add(From(child, file));
        }

        return node;
    }

    public void Add(SceneNode child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
        {
            foreach (var d in child.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    public bool Has(Type type) => Components.Exists(c => type.IsAssignableFrom(c.Type));

    /// <summary>The path from the top of this tree ("Accueil/Card/Title"), as messages show it.</summary>
    public string PathInTree => Parent is null ? Name : Parent.PathInTree + "/" + Name;

    /// <summary>The identifier a setter on this object answers: its <c>Id</c> field, else the object's name.</summary>
    public string SetterId(NodeComponent setter) => setter.Constant(nameof(VexSetter.Id)) is { Length: > 0 } id ? id : Name;

    /// <summary>The object by a "/"-separated path of child names below this one ("." is this one).</summary>
    public SceneNode? Descend(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }
}
