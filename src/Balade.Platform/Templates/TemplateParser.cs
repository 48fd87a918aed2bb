using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Platform.Scene;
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
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly TypeRegistry _types;
    private readonly string _source;
    private readonly List<AssetValue> _assets = [];
    private List<Node> _roots = [];
    private bool _isScene;

    private TemplateParser(TypeRegistry types, string source)
    {
        _types = types;
        _source = source;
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
            throw new TemplateException(sourceName, e.Line, e.Problem, e);
        }

        return new TemplateParser(types, sourceName).Read(document);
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

    public static TemplateDefinition Read(TypeRegistry types, XmlDocument document, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(document);
        return new TemplateParser(types, sourceName).Read(document);
    }

    private TemplateDefinition Read(XmlDocument document)
    {
        var root = document.DocumentElement ?? throw Fail(null, "the document has no root element");
        _isScene = root.Name switch
        {
            "template" => false,
            "scene" => true,
            _ => throw Fail(root, $"the root element must be 'template' or 'scene', not '{root.Name}'"),
        };
        CheckAttributes(root);
        var objects = ChildElements(root, "object");
        if (!_isScene && objects.Count != 1)
        {
            throw Fail(root, $"a template holds exactly one top-level object, this one has {objects.Count}");
        }

        // First the skeleton, so that references may point anywhere in the file, then the values.
        _roots = [.. objects.Select(ReadSkeleton)];
        var definitions = _roots.Select(Complete).ToList();
        return new TemplateDefinition(_source, _isScene, definitions, [.. _assets]);
    }

    private Node ReadSkeleton(XmlElement element)
    {
        CheckAttributes(element, "name", "tag", "layer", "active");
        var name = element.GetAttributeNode("name")?.Value ?? throw Fail(element, "an object needs a 'name' attribute");
        if (name.Contains('/'))
        {
            throw Fail(element.GetAttributeNode("name"), $"the object name '{name}' contains '/', which paths cannot reach");
        }

        var node = new Node(element, name)
        {
            Tag = element.GetAttributeNode("tag")?.Value ?? "Untagged",
            Layer = ReadLayer(element),
            Active = ReadBool(element, "active", true),
        };

        foreach (var child in ChildElements(element, "object", "transform", "component"))
        {
            switch (child.Name)
            {
                case "object":
                    node.Children.Add(ReadSkeleton(child));
                    break;
                case "transform":
                    if (node.TransformElement is not null)
                    {
                        throw Fail(child, $"the object '{name}' has more than one 'transform' element");
                    }

                    node.TransformElement = child;
                    break;
                default:
                    node.Components.Add((ReadComponentType(child, node), child));
                    break;
            }
        }

        return node;
    }

    private Type ReadComponentType(XmlElement element, Node node)
    {
        CheckAttributes(element, "type", "enabled");
        var typeName = element.GetAttributeNode("type")?.Value ?? throw Fail(element, "a component needs a 'type' attribute");
        if (typeName is "Transform" or "Balade.Platform.Scene.Transform")
        {
            throw Fail(element, "every object has a Transform; give its values with a 'transform' element");
        }

        var type = _types.FindComponentType(typeName)
            ?? throw Fail(element.GetAttributeNode("type"), $"unknown component class '{typeName}' (only registered classes can be used)");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (node.TransformType != typeof(Transform))
            {
                throw Fail(element, $"the object '{node.Name}' already has a {node.TransformType.Name}");
            }

            node.TransformType = type;
        }

        return type;
    }

    private ObjectDefinition Complete(Node node)
    {
        var components = new List<ComponentDefinition>();
        foreach (var (type, element) in node.Components)
        {
            var enabled = ReadBool(element, "enabled", true);
            if (!enabled && !typeof(Behaviour).IsAssignableFrom(type))
            {
                throw Fail(element.GetAttributeNode("enabled"), $"{type.Name} is not a behaviour and has no enabled flag");
            }

            var fields = new List<FieldDefinition>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var fieldElement in ChildElements(element, "field"))
            {
                var field = ReadField(type, fieldElement);
                if (!seen.Add(field.Member.Name))
                {
                    throw Fail(fieldElement, $"{type.Name}.{field.Member.Name} is given more than once");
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

        CheckAttributes(element, "position", "rotation", "euler", "scale");
        if (ChildElements(element).Count > 0)
        {
            throw Fail(element, "'transform' takes attributes only");
        }

        var position = ReadAttribute<Vector3>(element, "position", Vector3.Zero);
        var scale = ReadAttribute<Vector3>(element, "scale", Vector3.One);
        var rotation = Quaternion.Identity;
        if (element.HasAttribute("rotation") && element.HasAttribute("euler"))
        {
            throw Fail(element, "give either 'rotation' or 'euler', not both");
        }

        if (element.HasAttribute("rotation"))
        {
            rotation = ReadAttribute(element, "rotation", Quaternion.Identity);
            if (rotation.LengthSquared() < 1e-12f)
            {
                throw Fail(element.GetAttributeNode("rotation"), "the rotation quaternion has zero length");
            }

            rotation = Quaternion.Normalize(rotation);
        }
        else if (element.HasAttribute("euler"))
        {
            rotation = Transform.FromEuler(ReadAttribute(element, "euler", Vector3.Zero));
        }

        return new TransformDefinition(position, rotation, scale);
    }

    private FieldDefinition ReadField(Type componentType, XmlElement element)
    {
        CheckAttributes(element, "name", "value", "ref", "component", "asset", "null");
        var name = element.GetAttributeNode("name")?.Value ?? throw Fail(element, "a field needs a 'name' attribute");
        var member = TemplateMembers.Find(componentType, name)
            ?? throw Fail(element.GetAttributeNode("name"), $"{componentType.Name} has no public field or property '{name}' that a template can set");
        var what = $"{componentType.Name}.{name}";
        var value = member.Shape switch
        {
            MemberShape.Calls => ReadCalls(element, what),
            MemberShape.List or MemberShape.Array => ReadList(element, member, what),
            _ => ReadValue(element, member.ElementType, what, allowChildren: false),
        };
        return new FieldDefinition(member, value, SafeXml.LineOf(element));
    }

    private ListValue ReadList(XmlElement element, TemplateMember member, string what)
    {
        if (element.HasAttribute("null"))
        {
            throw Fail(element, $"{what} is a list; give its items with 'item' elements");
        }

        foreach (var attribute in new[] { "value", "ref", "asset", "component" })
        {
            if (element.GetAttributeNode(attribute) is { } a)
            {
                throw Fail(a, $"{what} is a list; give its items with 'item' elements");
            }
        }

        if (!string.IsNullOrWhiteSpace(DirectText(element)))
        {
            throw Fail(element, $"{what} is a list; give its items with 'item' elements");
        }

        var items = new List<FieldValue>();
        foreach (var item in ChildElements(element, "item"))
        {
            CheckAttributes(item, "value", "ref", "component", "asset", "null");
            items.Add(ReadValue(item, member.ElementType, $"{what}[{items.Count}]", allowChildren: false));
        }

        return new ListValue(items);
    }

    private FieldValue ReadValue(XmlElement element, Type type, string what, bool allowChildren)
    {
        var forms = new[] { "value", "ref", "asset", "null" }.Where(element.HasAttribute).ToList();
        if (forms.Count > 1)
        {
            throw Fail(element, $"{what}: give only one of {string.Join(", ", forms.Select(f => $"'{f}'"))}");
        }

        if (!allowChildren && ChildElements(element).Count > 0)
        {
            throw Fail(ChildElements(element)[0], $"{what} takes a single value, not '{ChildElements(element)[0].Name}' elements");
        }

        if (element.HasAttribute("component") && !element.HasAttribute("ref"))
        {
            throw Fail(element.GetAttributeNode("component"), $"{what}: 'component' goes with 'ref'");
        }

        var kind = TemplateMember.KindOf(type);
        var form = forms.Count == 1 ? forms[0] : "text";
        switch (form)
        {
            case "null":
                if (!ReadBool(element, "null", false))
                {
                    throw Fail(element.GetAttributeNode("null"), $"{what}: 'null' can only be \"true\"");
                }

                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                {
                    throw Fail(element, $"{what} is a {type.Name}, which cannot be null");
                }

                return new ConstantValue(null);

            case "ref":
                if (kind != ValueKind.Reference)
                {
                    throw Fail(element.GetAttributeNode("ref"), $"{what} is a {type.Name}, not a reference to an object or a component");
                }

                return ReadReference(element, type, what);

            case "asset":
                if (kind != ValueKind.Asset)
                {
                    throw Fail(element.GetAttributeNode("asset"), $"{what} is a {type.Name}, not an asset");
                }

                var path = element.GetAttribute("asset").Trim();
                if (path.Length == 0)
                {
                    throw Fail(element.GetAttributeNode("asset"), $"{what}: the asset path is empty");
                }

                var asset = new AssetValue(path, type, SafeXml.LineOf(element));
                _assets.Add(asset);
                return asset;

            default:
                if (kind != ValueKind.Text)
                {
                    var hint = kind switch
                    {
                        ValueKind.Reference => "give it with 'ref'",
                        ValueKind.Asset => "give it with 'asset'",
                        _ => "a template cannot set it",
                    };
                    throw Fail(element, $"{what} is a {type.Name}: {hint}");
                }

                var attribute = element.GetAttributeNode("value");
                var text = attribute?.Value ?? DirectText(element);
                if (!TryConvert(text, type, out var value, out var error))
                {
                    throw Fail((XmlNode?)attribute ?? element, $"{what}: {error}");
                }

                return new ConstantValue(value);
        }
    }

    private ReferenceValue ReadReference(XmlElement element, Type type, string what)
    {
        var path = element.GetAttribute("ref");
        var at = element.GetAttributeNode("ref");
        var (target, address) = FindNode(path) ?? throw Fail(at, $"{what}: no object at '{path}' in this {(_isScene ? "scene" : "template")}");
        Type? wanted = type == typeof(SceneObject) ? null : type;
        if (element.GetAttributeNode("component") is { } componentAttribute)
        {
            if (type == typeof(SceneObject))
            {
                throw Fail(componentAttribute, $"{what} refers to an object, not a component");
            }

            var named = _types.FindComponentType(componentAttribute.Value)
                ?? throw Fail(componentAttribute, $"{what}: unknown component class '{componentAttribute.Value}'");
            if (!type.IsAssignableFrom(named))
            {
                throw Fail(componentAttribute, $"{what}: {named.Name} is not a {type.Name}");
            }

            wanted = named;
        }

        if (wanted is not null && !target.Has(wanted))
        {
            throw Fail(at, $"{what}: '{path}' has no {wanted.Name} component");
        }

        return new ReferenceValue(address, wanted);
    }

    private CallsValue ReadCalls(XmlElement element, string what)
    {
        foreach (var attribute in new[] { "value", "ref", "asset", "component", "null" })
        {
            if (element.GetAttributeNode(attribute) is { } a)
            {
                throw Fail(a, $"{what} holds calls; give them with 'call' elements");
            }
        }

        var calls = new List<CallDefinition>();
        foreach (var call in ChildElements(element, "call"))
        {
            CheckAttributes(call, "target", "component", "operation", "argument");
            var targetPath = call.GetAttributeNode("target")?.Value ?? throw Fail(call, $"{what}: a call needs a 'target' attribute");
            var componentName = call.GetAttributeNode("component")?.Value ?? throw Fail(call, $"{what}: a call needs a 'component' attribute");
            var operation = call.GetAttributeNode("operation")?.Value ?? throw Fail(call, $"{what}: a call needs an 'operation' attribute");
            var argument = call.GetAttributeNode("argument")?.Value;
            var (_, address) = FindNode(targetPath)
                ?? throw Fail(call.GetAttributeNode("target"), $"{what}: no object at '{targetPath}' in this {(_isScene ? "scene" : "template")}");
            var type = _types.FindComponentType(componentName)
                ?? throw Fail(call.GetAttributeNode("component"), $"{what}: unknown component class '{componentName}'");
            var method = MessageMethods.Find(type, operation, argument is not null);
            if (method is null)
            {
                throw Fail(call.GetAttributeNode("operation"), $"{what}: {type.Name} has no public operation '{operation}'");
            }

            if ((method.ParameterType is null) != (argument is null))
            {
                throw Fail(call, method.ParameterType is null
                    ? $"{what}: {type.Name}.{operation} takes no argument"
                    : $"{what}: {type.Name}.{operation} takes an argument ({method.ParameterType.Name})");
            }

            if (argument is not null && method.ParameterType != typeof(string) && method.ParameterType != typeof(object)
                && !TryConvert(argument, method.ParameterType!, out _, out _))
            {
                throw Fail(call.GetAttributeNode("argument"), $"{what}: {type.Name}.{operation} takes a {method.ParameterType!.Name}, which cannot be read from \"{argument}\"");
            }

            calls.Add(new CallDefinition(address, componentName, operation, argument, SafeXml.LineOf(call)));
        }

        return new CallsValue(calls);
    }

    /// <summary>A template path starts at its root object ("." is the root); a scene path starts with a top-level name.</summary>
    private (Node Node, ObjectAddress Address)? FindNode(string path)
    {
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
            var index = node.Children.FindIndex(c => c.Name == parts[i]);
            if (index < 0)
            {
                return null;
            }

            indices.Add(index);
            node = node.Children[index];
        }

        return (node, new ObjectAddress(path, rootIndex, indices));
    }

    /// <summary>
    /// Invariant conversion, except that a ',' in a single real number is refused: read with thousands
    /// separators, "1,5" would silently become 15.
    /// </summary>
    private static bool TryConvert(string? text, Type type, out object? value, out string error)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if ((t == typeof(float) || t == typeof(double) || t == typeof(decimal)) && text is not null && text.Contains(','))
        {
            value = null;
            error = $"'{text.Trim()}' is not a valid {t.Name} (the decimal separator is '.')";
            return false;
        }

        return ValueConverter.TryConvert(text, type, Invariant, out value, out error);
    }

    private T ReadAttribute<T>(XmlElement element, string name, T fallback)
    {
        var attribute = element.GetAttributeNode(name);
        if (attribute is null)
        {
            return fallback;
        }

        if (!ValueConverter.TryConvert(attribute.Value, typeof(T), Invariant, out var value, out var error))
        {
            throw Fail(attribute, $"'{name}': {error}");
        }

        return (T)value!;
    }

    private bool ReadBool(XmlElement element, string name, bool fallback)
    {
        var attribute = element.GetAttributeNode(name);
        return attribute?.Value switch
        {
            null => fallback,
            "true" => true,
            "false" => false,
            _ => throw Fail(attribute, $"'{name}' must be \"true\" or \"false\", not \"{attribute.Value}\""),
        };
    }

    private int ReadLayer(XmlElement element)
    {
        var attribute = element.GetAttributeNode("layer");
        if (attribute is null)
        {
            return 0;
        }

        if (!int.TryParse(attribute.Value, NumberStyles.Integer, Invariant, out var layer) || layer is < 0 or > 31)
        {
            throw Fail(attribute, $"'layer' must be a whole number from 0 to 31, not \"{attribute.Value}\"");
        }

        return layer;
    }

    private void CheckAttributes(XmlElement element, params string[] allowed)
    {
        foreach (XmlAttribute attribute in element.Attributes)
        {
            if (Array.IndexOf(allowed, attribute.Name) < 0 && attribute.Prefix != "xmlns" && attribute.Name != "xmlns")
            {
                throw Fail(attribute, $"unknown attribute '{attribute.Name}' on '{element.Name}'");
            }
        }
    }

    /// <summary>The child elements, each checked against the names allowed here; stray text is an error.</summary>
    private List<XmlElement> ChildElements(XmlElement parent, params string[] allowed)
    {
        var list = new List<XmlElement>();
        foreach (XmlNode child in parent.ChildNodes)
        {
            switch (child)
            {
                case XmlElement e:
                    if (allowed.Length > 0 && Array.IndexOf(allowed, e.Name) < 0)
                    {
                        throw Fail(e, $"unknown element '{e.Name}' in '{parent.Name}'");
                    }

                    list.Add(e);
                    break;
                case XmlText or XmlCDataSection when allowed.Length > 0 && parent.Name is not ("field" or "item")
                    && !string.IsNullOrWhiteSpace(child.Value):
                    throw Fail(parent, $"unexpected text in '{parent.Name}'");
            }
        }

        return list;
    }

    private static string DirectText(XmlElement element)
    {
        var text = string.Empty;
        foreach (XmlNode child in element.ChildNodes)
        {
            if (child is XmlText or XmlCDataSection or XmlSignificantWhitespace or XmlWhitespace)
            {
                text += child.Value;
            }
        }

        return text;
    }

    private TemplateException Fail(XmlNode? node, string problem)
    {
        var line = node is XmlAttribute { OwnerElement: { } owner } a && SafeXml.LineOf(a) == 0 ? SafeXml.LineOf(owner) : SafeXml.LineOf(node);
        return new TemplateException(_source, line, problem);
    }

    private sealed class Node(XmlElement element, string name)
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

        public bool Has(Type wanted) =>
            wanted.IsAssignableFrom(TransformType) || Components.Exists(c => wanted.IsAssignableFrom(c.Type));
    }
}
