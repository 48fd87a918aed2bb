/*
 * Turns field elements into FieldDefinition data, checking everything against the member named,
 * and creates no live object. ReadField finds the member, then its shape decides whether
 * ReadCalls, ReadList or ReadValue takes over. ReadValue hands records to ReadRecord, which calls
 * ReadField again for each member, so values can nest. References are looked up through the
 * findNode delegate and kept as addresses, while assets are also collected in the list given to
 * the constructor. Problems found here are raised through the TemplateXml helper, at the attribute
 * or element concerned.
 */
using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.Types;
using Balade.Platform.Xml;

namespace Balade.Platform.Templates;

/// <summary>Reads the value of one <c>field</c> element against the member it names (see <see cref="TemplateParser"/>).</summary>
internal sealed class TemplateFieldReader(
    TypeRegistry types,
    TemplateXml xml,
    bool isScene,
    Func<string, (TemplateParser.Node Node, ObjectAddress Address)?> findNode,
    List<AssetValue> assets)
{
    /// <summary>
    /// Attributes that exclude one another on a value. 'component' is absent because it only
    /// qualifies 'ref'.
    /// </summary>
    private static readonly string[] ValueForms = ["value", "ref", "asset", "null"];

    private readonly TypeRegistry _types = types;
    private readonly TemplateXml _xml = xml;
    private readonly bool _isScene = isScene;
    /// <summary>
    /// Supplied by the creator of the reader and filled as a side effect of ReadValue, including
    /// for assets inside lists and records.
    /// </summary>
    private readonly List<AssetValue> _assets = assets;

    /// <summary>
    /// Null means no object sits at that path; the callers turn that into an error at their own
    /// attribute.
    /// </summary>
    private (TemplateParser.Node Node, ObjectAddress Address)? FindNode(string path) => findNode(path);

    /// <summary>
    /// The type can also be a record type, since ReadRecord comes through here for its members.
    /// </summary>
    public FieldDefinition ReadField(Type componentType, XmlElement element)
    {
        // This admits the attributes of all the shapes together; the reader chosen below rejects
        // those that don't suit its own.
        _xml.CheckAttributes(element, "name", "value", "ref", "component", "asset", "null");
        var name = element.GetAttributeNode("name")?.Value ?? throw _xml.Fail(element, "a field needs a 'name' attribute");
        var member = TemplateMembers.Find(componentType, name)
            ?? throw _xml.Fail(element.GetAttributeNode("name"), $"{componentType.Name} has no public field or property '{name}' that a template can set");
        var what = $"{componentType.Name}.{name}";
        // For a list or array, ElementType is the type of one item, so ReadList passes it on for
        // each item.
        var value = member.Shape switch
        {
            MemberShape.Calls => ReadCalls(element, what),
            MemberShape.List or MemberShape.Array => ReadList(element, member, what),
            _ => ReadValue(element, member.ElementType, what, allowChildren: false),
        };
        return new FieldDefinition(member, value, SafeXml.LineOf(element));
    }

    /// <summary>
    /// A field without 'item' elements gives an empty list, not null. Items keep their order in the
    /// file.
    /// </summary>
    private ListValue ReadList(XmlElement element, TemplateMember member, string what)
    {
        if (element.HasAttribute("null"))
        {
            throw _xml.Fail(element, $"{what} is a list; give its items with 'item' elements");
        }

        foreach (var attribute in new[] { "value", "ref", "asset", "component" })
        {
            if (element.GetAttributeNode(attribute) is { } a)
            {
                throw _xml.Fail(a, $"{what} is a list; give its items with 'item' elements");
            }
        }

        // Only real text is refused; the line breaks and indentation around the items are
        // whitespace and pass.
        if (!string.IsNullOrWhiteSpace(TemplateXml.DirectText(element)))
        {
            throw _xml.Fail(element, $"{what} is a list; give its items with 'item' elements");
        }

        var items = new List<FieldValue>();
        foreach (var item in _xml.ChildElements(element, "item"))
        {
            _xml.CheckAttributes(item, "value", "ref", "component", "asset", "null");
            // The count before adding is the zero-based index of this item, so an error in the
            // third one names it as "Type.member[2]".
            items.Add(ReadValue(item, member.ElementType, $"{what}[{items.Count}]", allowChildren: false));
        }

        return new ListValue(items);
    }

    private FieldValue ReadValue(XmlElement element, Type type, string what, bool allowChildren)
    {
        // Presence counts, not content: value="" is already a form. With value="3" and ref="A"
        // both present the count is 2 and the error lists the two.
        var forms = ValueForms.Where(element.HasAttribute).ToList();
        if (forms.Count > 1)
        {
            throw _xml.Fail(element, $"{what}: give only one of {string.Join(", ", forms.Select(f => $"'{f}'"))}");
        }

        // Records branch off before the child check below, because their members are child
        // elements. A record with a 'null' attribute stays on the ordinary path and can become a
        // null constant.
        if (TemplateMember.KindOf(type) == ValueKind.Record && !element.HasAttribute("null"))
        {
            return ReadRecord(element, type, what);
        }

        if (!allowChildren && _xml.ChildElements(element).Count > 0)
        {
            throw _xml.Fail(_xml.ChildElements(element)[0], $"{what} takes a single value, not '{_xml.ChildElements(element)[0].Name}' elements");
        }

        // Without this check a 'component' given alone would be silently ignored, as only
        // ReadReference reads it.
        if (element.HasAttribute("component") && !element.HasAttribute("ref"))
        {
            throw _xml.Fail(element.GetAttributeNode("component"), $"{what}: 'component' goes with 'ref'");
        }

        var kind = TemplateMember.KindOf(type);
        // "value" and "text" both end in the default case, which takes the attribute or the
        // element's own text.
        var form = forms.Count == 1 ? forms[0] : "text";
        switch (form)
        {
            case "null":
                // null="false" is an error rather than a way of saying that no null is given.
                if (!_xml.ReadBool(element, "null", false))
                {
                    throw _xml.Fail(element.GetAttributeNode("null"), $"{what}: 'null' can only be \"true\"");
                }

                // An int is refused here, while an int? or any class type goes through.
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                {
                    throw _xml.Fail(element, $"{what} is a {type.Name}, which cannot be null");
                }

                return new ConstantValue(null);

            case "ref":
                if (kind != ValueKind.Reference)
                {
                    throw _xml.Fail(element.GetAttributeNode("ref"), $"{what} is a {type.Name}, not a reference to an object or a component");
                }

                return ReadReference(element, type, what);

            case "asset":
                if (kind != ValueKind.Asset)
                {
                    throw _xml.Fail(element.GetAttributeNode("asset"), $"{what} is a {type.Name}, not an asset");
                }

                // Surrounding spaces are dropped, so a path of spaces alone counts as empty.
                var path = element.GetAttribute("asset").Trim();
                if (path.Length == 0)
                {
                    throw _xml.Fail(element.GetAttributeNode("asset"), $"{what}: the asset path is empty");
                }

                // The value is both listed and returned: the instantiator resolves the
                // definition's list first, then looks up each field's asset among the results. An
                // asset missing from the list would have no entry there.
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
                    throw _xml.Fail(element, $"{what} is a {type.Name}: {hint}");
                }

                // The attribute wins whenever it is present, so value="" converts an empty string
                // and does not fall back to the element's text. A conversion error points at the
                // attribute if there is one, else at the element.
                var attribute = element.GetAttributeNode("value");
                var text = attribute?.Value ?? TemplateXml.DirectText(element);
                if (!TemplateXml.TryConvert(text, type, out var value, out var error))
                {
                    throw _xml.Fail((XmlNode?)attribute ?? element, $"{what}: {error}");
                }

                return new ConstantValue(value);
        }
    }

    /// <summary>
    /// A record without fields is valid and gives a new object with nothing set on it.
    /// </summary>
    private RecordValue ReadRecord(XmlElement element, Type type, string what)
    {
        foreach (var attribute in new[] { "value", "ref", "asset", "component" })
        {
            if (element.GetAttributeNode(attribute) is { } a)
            {
                throw _xml.Fail(a, $"{what} is a {type.Name}: give its members with 'field' elements");
            }
        }

        if (!string.IsNullOrWhiteSpace(TemplateXml.DirectText(element)))
        {
            throw _xml.Fail(element, $"{what} is a {type.Name}: give its members with 'field' elements");
        }

        var fields = new List<FieldDefinition>();
        // Compares the resolved member's name, case-sensitively, and only within this one record.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in _xml.ChildElements(element, "field"))
        {
            // Recursion point: a member may itself be a list, a reference, an asset or another
            // record.
            var field = ReadField(type, child);
            if (!seen.Add(field.Member.Name))
            {
                throw _xml.Fail(child, $"{what}: the member '{field.Member.Name}' is given twice");
            }

            fields.Add(field);
        }

        return new RecordValue(type, fields);
    }

    /// <summary>
    /// The path must lead to an object that has the wanted component; the result holds its address,
    /// which is turned into a live object at each instantiation.
    /// </summary>
    private ReferenceValue ReadReference(XmlElement element, Type type, string what)
    {
        var path = element.GetAttribute("ref");
        var at = element.GetAttributeNode("ref");
        var (target, address) = FindNode(path) ?? throw _xml.Fail(at, $"{what}: no object at '{path}' in this {(_isScene ? "scene" : "template")}");
        // Null stands for the object itself. Otherwise the field's own type is wanted, unless
        // 'component' narrows it below.
        Type? wanted = type == typeof(SceneObject) ? null : type;
        if (element.GetAttributeNode("component") is { } componentAttribute)
        {
            if (type == typeof(SceneObject))
            {
                throw _xml.Fail(componentAttribute, $"{what} refers to an object, not a component");
            }

            var named = _types.FindComponentType(componentAttribute.Value)
                ?? throw _xml.Fail(componentAttribute, $"{what}: unknown component class '{componentAttribute.Value}'");
            // The named class must fit the member: a field of type Behaviour accepts a subclass of
            // Behaviour but not a Transform.
            if (!type.IsAssignableFrom(named))
            {
                throw _xml.Fail(componentAttribute, $"{what}: {named.Name} is not a {type.Name}");
            }

            wanted = named;
        }

        // Asked of the parsed node, since nothing is built yet; a missing component is thus
        // reported while reading, at the 'ref' attribute.
        if (wanted is not null && !target.Has(wanted))
        {
            throw _xml.Fail(at, $"{what}: '{path}' has no {wanted.Name} component");
        }

        return new ReferenceValue(address, wanted);
    }

    /// <summary>
    /// Each call is checked in full against its class, but is stored as names and text. No 'call'
    /// elements gives an empty set of calls.
    /// </summary>
    private CallsValue ReadCalls(XmlElement element, string what)
    {
        foreach (var attribute in new[] { "value", "ref", "asset", "component", "null" })
        {
            if (element.GetAttributeNode(attribute) is { } a)
            {
                throw _xml.Fail(a, $"{what} holds calls; give them with 'call' elements");
            }
        }

        var calls = new List<CallDefinition>();
        foreach (var call in _xml.ChildElements(element, "call"))
        {
            _xml.CheckAttributes(call, "target", "component", "operation", "argument");
            var targetPath = call.GetAttributeNode("target")?.Value ?? throw _xml.Fail(call, $"{what}: a call needs a 'target' attribute");
            var componentName = call.GetAttributeNode("component")?.Value ?? throw _xml.Fail(call, $"{what}: a call needs a 'component' attribute");
            var operation = call.GetAttributeNode("operation")?.Value ?? throw _xml.Fail(call, $"{what}: a call needs an 'operation' attribute");
            // Null means no argument at all; argument="" counts as one given.
            var argument = call.GetAttributeNode("argument")?.Value;
            var (_, address) = FindNode(targetPath)
                ?? throw _xml.Fail(call.GetAttributeNode("target"), $"{what}: no object at '{targetPath}' in this {(_isScene ? "scene" : "template")}");
            var type = _types.FindComponentType(componentName)
                ?? throw _xml.Fail(call.GetAttributeNode("component"), $"{what}: unknown component class '{componentName}'");
            // The lookup knows whether an argument is given, but the method found is still
            // compared with it below.
            var method = MessageMethods.Find(type, operation, argument is not null);
            if (method is null)
            {
                throw _xml.Fail(call.GetAttributeNode("operation"), $"{what}: {type.Name} has no public operation '{operation}'");
            }

            // True when exactly one side is missing: an argument for a method that takes none, or
            // none for a method that needs one.
            if ((method.ParameterType is null) != (argument is null))
            {
                throw _xml.Fail(call, method.ParameterType is null
                    ? $"{what}: {type.Name}.{operation} takes no argument"
                    : $"{what}: {type.Name}.{operation} takes an argument ({method.ParameterType.Name})");
            }

            // Trial conversion only: the result is dropped because the call keeps its argument as
            // text. With "abc" for an int parameter, the file is refused now instead of the call
            // failing later. String and object parameters need no trial.
            if (argument is not null && method.ParameterType != typeof(string) && method.ParameterType != typeof(object)
                && !TemplateXml.TryConvert(argument, method.ParameterType!, out _, out _))
            {
                throw _xml.Fail(call.GetAttributeNode("argument"), $"{what}: {type.Name}.{operation} takes a {method.ParameterType!.Name}, which cannot be read from \"{argument}\"");
            }

            calls.Add(new CallDefinition(address, componentName, operation, argument, SafeXml.LineOf(call)));
        }

        return new CallsValue(calls);
    }
}
