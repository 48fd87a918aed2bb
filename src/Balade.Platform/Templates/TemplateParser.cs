/*
 * Turns template or scene XML, given as text, bytes, a file or a parsed document, into a
 * TemplateDefinition. The public entry points all end in the private Read, on a parser made for
 * that one document, whose fields hold the state of the run. Read checks the nesting first, then
 * builds a Node tree of names, component types and XML elements, and only then completes each
 * node, when the field reader can look up objects anywhere in the tree through FindNode. A problem
 * throws at once, so a caller never receives a partial definition.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Types;
using Balade.Platform.Xml;

namespace Balade.Platform.Templates;

/// <summary>
/// Reads a template (root element <c>template</c>, one object) or a scene file (root element
/// <c>scene</c>, any number of top-level objects) and checks everything that can be checked without
/// building: the format, the component classes (registered only), the members, the values (invariant
/// format) and the references. The format is documented in docs/templates.md.
/// </summary>
public sealed class TemplateParser
{
    /// <summary>
    /// Elements may nest at most this deep (the deepest shipped file nests 12). Reading, building, activating
    /// and destroying a tree all follow its depth on the stack, and an overflow there cannot be caught, so a
    /// deeper file is refused as it is read.
    /// </summary>
    public const int MaxDepth = 64;

    private readonly TypeRegistry _types;
    private readonly string _source;
    /// <summary>
    /// The field reader is handed this same list; Read copies it into the definition once the nodes
    /// are completed.
    /// </summary>
    private readonly List<AssetValue> _assets = [];
    private readonly TemplateXml _xml;
    /// <summary>
    /// Empty until the whole skeleton has been read, so FindNode has nothing to search before that.
    /// </summary>
    private List<Node> _roots = [];
    private bool _isScene;
    /// <summary>
    /// Set in Read between the two passes: Complete depends on it, and ReadSkeleton must not touch
    /// it.
    /// </summary>
    private TemplateFieldReader _fields = null!;

    private TemplateParser(TypeRegistry types, string source)
    {
        _types = types;
        _source = source;
        _xml = new TemplateXml(source);
    }

    public static TemplateDefinition Parse(TypeRegistry types, string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(types);
        XmlDocument document;
        try
        {
            document = SafeXml.Parse(text, sourceName);
        }
        catch (XmlLoadException e)
        {
            // Rewrapped so that callers handle one exception type, with the line and problem kept
            // and the XML error as its cause.
            throw new TemplateException(sourceName, e.Line, e.Problem, e);
        }

        return new TemplateParser(types, sourceName).Read(document);
    }

    /// <summary>Reads a template from its file's bytes, which must be UTF-8: a byte that is not is refused with its offset.</summary>
    public static TemplateDefinition Parse(TypeRegistry types, byte[] bytes, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!StrictUtf8.TryDecode(bytes, out var text, out var offset))
        {
            throw new TemplateException(sourceName, 0, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"not valid UTF-8 at byte {offset}"));
        }

        // The text overload checks the registry for null, so undecodable bytes are reported before
        // a missing registry is.
        return Parse(types, text, sourceName);
    }

    public static TemplateDefinition Load(TypeRegistry types, string path)
    {
        ArgumentNullException.ThrowIfNull(types);
        XmlDocument document;
        try
        {
            document = SafeXml.Load(path);
        }
        catch (XmlLoadException e)
        {
            throw new TemplateException(path, e.Line, e.Problem, e);
        }

        return new TemplateParser(types, path).Read(document);
    }

    /// <summary>
    /// Takes a document that is already parsed; the depth and format checks still run on it, as
    /// they do for the other entry points.
    /// </summary>
    public static TemplateDefinition Read(TypeRegistry types, XmlDocument document, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(document);
        return new TemplateParser(types, sourceName).Read(document);
    }

    private TemplateDefinition Read(XmlDocument document)
    {
        var root = document.DocumentElement ?? throw _xml.Fail(null, "the document has no root element");
        // Must come before ReadSkeleton and Complete, which recurse once per nested object and
        // rely on the depth being bounded.
        CheckDepth(root);
        _isScene = root.Name switch
        {
            "template" => false,
            "scene" => true,
            _ => throw _xml.Fail(root, $"the root element must be 'template' or 'scene', not '{root.Name}'"),
        };
        _xml.CheckAttributes(root);
        var objects = _xml.ChildElements(root, "object");
        // A scene may hold no objects at all, which gives a definition with an empty list; a
        // template with zero or two is refused.
        if (!_isScene && objects.Count != 1)
        {
            throw _xml.Fail(root, $"a template holds exactly one top-level object, this one has {objects.Count}");
        }

        // First the skeleton, so that references may point anywhere in the file, then the values.
        _roots = [.. objects.Select(ReadSkeleton)];
        // FindNode is passed as a delegate over this parser, so it reads the filled _roots and the
        // _isScene decided above.
        _fields = new TemplateFieldReader(_types, _xml, _isScene, FindNode, _assets);
        // ToList forces the completion here. Left lazy, the query would not yet have run when
        // _assets is copied on the next statement, and the copy would miss what the field reader
        // adds.
        var definitions = _roots.Select(Complete).ToList();
        return new TemplateDefinition(_source, _isScene, definitions, [.. _assets]);
    }

    // Walked with a stack of its own: the check must not itself recurse into what it guards against.
    private void CheckDepth(XmlElement root)
    {
        var pending = new Stack<(XmlElement Element, int Depth)>();
        // The root counts as depth 1, so in template/object/component/field the field is at depth
        // 4; depth 64 passes and 65 throws.
        pending.Push((root, 1));
        while (pending.Count > 0)
        {
            var (element, depth) = pending.Pop();
            if (depth > MaxDepth)
            {
                throw _xml.Fail(element, $"elements are nested more than {MaxDepth} deep");
            }

            // Walks siblings by link and skips text and comments, since only elements add depth.
            for (var child = element.FirstChild; child is not null; child = child.NextSibling)
            {
                if (child is XmlElement e)
                {
                    pending.Push((e, depth + 1));
                }
            }
        }
    }

    /// <summary>
    /// First pass: records names, flags, component types and child order, and leaves the fields and
    /// transform values unread, because a field may refer to an object further down the file.
    /// </summary>
    private Node ReadSkeleton(XmlElement element)
    {
        _xml.CheckAttributes(element, "name", "tag", "layer", "active");
        var name = element.GetAttributeNode("name")?.Value ?? throw _xml.Fail(element, "an object needs a 'name' attribute");
        // FindNode splits paths at '/', so an object named 'a/b' would be looked up as a child 'b'
        // of 'a'.
        if (name.Contains('/', StringComparison.Ordinal))
        {
            throw _xml.Fail(element.GetAttributeNode("name"), $"the object name '{name}' contains '/', which paths cannot reach");
        }

        var node = new Node(element, name)
        {
            Tag = element.GetAttributeNode("tag")?.Value ?? "Untagged",
            Layer = _xml.ReadLayer(element),
            Active = _xml.ReadBool(element, "active", true),
        };

        foreach (var child in _xml.ChildElements(element, "object", "transform", "component"))
        {
            switch (child.Name)
            {
                case "object":
                    node.Children.Add(ReadSkeleton(child));
                    break;
                case "transform":
                    if (node.TransformElement is not null)
                    {
                        throw _xml.Fail(child, $"the object '{name}' has more than one 'transform' element");
                    }

                    node.TransformElement = child;
                    break;
                default:
                    // The type is resolved already in this pass so that Node.Has can answer for
                    // objects whose fields have not been read. The default branch stands for
                    // 'component', the remaining name asked for above.
                    node.Components.Add((ReadComponentType(child, node), child));
                    break;
            }
        }

        return node;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Justification)]
    private Type ReadComponentType(XmlElement element, Node node)
    {
        _xml.CheckAttributes(element, "type", "enabled");
        var typeName = element.GetAttributeNode("type")?.Value ?? throw _xml.Fail(element, "a component needs a 'type' attribute");
        // Refused before the registry lookup, so the message points to the 'transform' element
        // even if the class is registered. Subclasses of Transform pass and are handled below.
        if (typeName is "Transform" or "Balade.Platform.Scene.Transform")
        {
            throw _xml.Fail(element, "every object has a Transform; give its values with a 'transform' element");
        }

        var type = _types.FindComponentType(typeName)
            ?? throw _xml.Fail(element.GetAttributeNode("type"), $"unknown component class '{typeName}' (only registered classes can be used)");
        // Checked here so that the error carries the place in the file instead of surfacing when
        // an instance is built.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw _xml.Fail(element.GetAttributeNode("type"), $"{type.Name} has no public parameterless constructor, so a file cannot create it");
        }

        // A Transform subclass takes the place of the plain one. typeof(Transform) doubles as the
        // mark for 'none chosen yet', so the first subclass is stored and a second on the same
        // object is refused, even if it is the same class.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (node.TransformType != typeof(Transform))
            {
                throw _xml.Fail(element, $"the object '{node.Name}' already has a {node.TransformType.Name}");
            }

            node.TransformType = type;
        }

        return type;
    }

    /// <summary>
    /// Second pass: turns a node into its definition, with its components' fields first and then
    /// its children, depth first.
    /// </summary>
    private ObjectDefinition Complete(Node node)
    {
        var components = new List<ComponentDefinition>();
        foreach (var (type, element) in node.Components)
        {
            var enabled = _xml.ReadBool(element, "enabled", true);
            // Only a false flag is refused on a class that is not a Behaviour; enabled="true" says
            // nothing new there and passes.
            if (!enabled && !typeof(Behaviour).IsAssignableFrom(type))
            {
                throw _xml.Fail(element.GetAttributeNode("enabled"), $"{type.Name} is not a behaviour and has no enabled flag");
            }

            var fields = new List<FieldDefinition>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var fieldElement in _xml.ChildElements(element, "field"))
            {
                var field = _fields.ReadField(type, fieldElement);
                // Compares the resolved member's name, case-sensitively, so that a later value
                // cannot silently replace an earlier one.
                if (!seen.Add(field.Member.Name))
                {
                    throw _xml.Fail(fieldElement, $"{type.Name}.{field.Member.Name} is given more than once");
                }

                fields.Add(field);
            }

            components.Add(new ComponentDefinition(type, enabled, fields, SafeXml.LineOf(element)));
        }

        return new ObjectDefinition(
            node.Name,
            node.Tag,
            node.Layer,
            node.Active,
            ReadTransform(node.TransformElement),
            components,
            [.. node.Children.Select(Complete)],
            SafeXml.LineOf(node.Element));
    }

    private TransformDefinition ReadTransform(XmlElement? element)
    {
        if (element is null)
        {
            return TransformDefinition.Identity;
        }

        _xml.CheckAttributes(element, "position", "rotation", "euler", "scale");
        // Called without names, since no child element is acceptable here.
        if (_xml.ChildElements(element).Count > 0)
        {
            throw _xml.Fail(element, "'transform' takes attributes only");
        }

        var position = _xml.ReadAttribute<Vector3>(element, "position", Vector3.Zero);
        var scale = _xml.ReadAttribute<Vector3>(element, "scale", Vector3.One);
        var rotation = Quaternion.Identity;
        if (element.HasAttribute("rotation") && element.HasAttribute("euler"))
        {
            throw _xml.Fail(element, "give either 'rotation' or 'euler', not both");
        }

        if (element.HasAttribute("rotation"))
        {
            rotation = _xml.ReadAttribute(element, "rotation", Quaternion.Identity);
            // Normalizing divides by the length, so a length under about 1e-6 is refused. Other
            // lengths are accepted and scaled: '0 0 0 2' has squared length 4 and becomes '0 0 0
            // 1'.
            if (rotation.LengthSquared() < 1e-12f)
            {
                throw _xml.Fail(element.GetAttributeNode("rotation"), "the rotation quaternion has zero length");
            }

            rotation = Quaternion.Normalize(rotation);
        }
        else if (element.HasAttribute("euler"))
        {
            rotation = Transform.FromEuler(_xml.ReadAttribute(element, "euler", Vector3.Zero));
        }

        return new TransformDefinition(position, rotation, scale);
    }

    /// <summary>A template path starts at its root object ("." is the root); a scene path starts with a top-level name.</summary>
    private (Node Node, ObjectAddress Address)? FindNode(string path)
    {
        // Empty and '.' parts are dropped, so './Arm/Hand' gives Arm and Hand, while '.' gives no
        // parts: the root in a template, and null in a scene, which has no single root.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(p => p != ".").ToArray();
        int rootIndex;
        var start = 0;
        if (_isScene)
        {
            if (parts.Length == 0)
            {
                return null;
            }

            rootIndex = _roots.FindIndex(r => r.Name == parts[0]);
            // In a scene the first part has been used up by the top-level object; in a template
            // the root's own name is not part of the path.
            start = 1;
        }
        else
        {
            rootIndex = 0;
        }

        if (rootIndex < 0)
        {
            return null;
        }

        var node = _roots[rootIndex];
        var indices = new List<int>();
        for (var i = start; i < parts.Length; i++)
        {
            // The first child with the name wins, so a later sibling of the same name cannot be
            // reached; TemplateWriter refuses to write such a reference.
            var index = node.Children.FindIndex(c => c.Name == parts[i]);
            if (index < 0)
            {
                return null;
            }

            indices.Add(index);
            node = node.Children[index];
        }

        // Child positions are kept beside the path: if Arm is the root's second child and Hand is
        // Arm's first, the indices are 1, 0.
        return (node, new ObjectAddress(path, rootIndex, indices));
    }

    /// <summary>
    /// What the first pass knows of an object; Element is kept so that the second pass can read
    /// fields and report lines.
    /// </summary>
    internal sealed class Node(XmlElement element, string name)
    {
        public XmlElement Element { get; } = element;

        public string Name { get; } = name;

        public string Tag { get; init; } = "Untagged";

        public int Layer { get; init; }

        public bool Active { get; init; } = true;

        public XmlElement? TransformElement { get; set; }

        public Type TransformType { get; set; } = typeof(Transform);

        public List<(Type Type, XmlElement Element)> Components { get; } = [];

        public List<Node> Children { get; } = [];

        /// <summary>
        /// Tests the transform class as well as the listed components, so asking for Transform
        /// succeeds on every node, even one without a 'transform' element.
        /// </summary>
        public bool Has(Type wanted) =>
            wanted.IsAssignableFrom(TransformType) || Components.Exists(c => wanted.IsAssignableFrom(c.Type));
    }
}
