/*
 * Walks live objects depth first and produces the XML that TemplateParser reads. Each call creates
 * a nested Writer, which holds the XmlWriter and one unattached component per class for comparing
 * defaults. Every component goes through WriteMembers, which drops values at their default;
 * WriteField then chooses by the member's shape and WriteSingle by the value itself. References
 * become paths, and each path is resolved back before it is written, to prove that it leads to the
 * same object. An error throws before any text is returned.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Platform.Templates;

/// <summary>
/// Saves a live subtree (or several top-level objects as a scene) in the template format, so that
/// reading the text back gives the same tree. Members still at the value a new component has are left
/// out. What the format cannot hold is left out too: values of other types, assets without a resource
/// path, code listeners of stored calls. A reference or a call that points outside the saved objects,
/// or at an object whose path is ambiguous, is an error.
/// </summary>
public static class TemplateWriter
{
    public static string Write(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new Writer(root.Engine, [root], isScene: false).Write();
    }

    public static string WriteScene(IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        // Copied once because the roots are gone through repeatedly: written in turn, then
        // searched for each reference.
        var list = roots.ToList();
        // With no objects there is no engine to take the type registry from; the parser accepts a
        // scene without objects.
        if (list.Count == 0)
        {
            return "<scene />";
        }

        // The first object's engine supplies the type registry for all the roots.
        return new Writer(list[0].Engine, list, isScene: true).Write();
    }

    /// <summary>
    /// The text is complete before the file is opened, so a TemplateException leaves an existing
    /// file as it was. The encoding writes UTF-8 without a byte order mark.
    /// </summary>
    public static void Save(SceneObject root, string path) => File.WriteAllText(path, Write(root), new UTF8Encoding(false));

    public static void SaveScene(IEnumerable<SceneObject> roots, string path) => File.WriteAllText(path, WriteScene(roots), new UTF8Encoding(false));

    /// <summary>The text of a value in the invariant format that the reader converts back, or null when it has none.</summary>
    public static string? FormatValue(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector2 v => Join(v.X, v.Y),
        Vector3 v => Join(v.X, v.Y, v.Z),
        Vector4 v => Join(v.X, v.Y, v.Z, v.W),
        Quaternion q => Join(q.X, q.Y, q.Z, q.W),
        Color c => Join(c.R, c.G, c.B, c.A),
        Enum e => Enum.IsDefined(e.GetType(), e) ? e.ToString() : null,
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>
    /// 'R' gives digits that parse back to the same float, and the invariant culture keeps the
    /// decimal point: (1, 0.5, -2) becomes '1 0.5 -2'.
    /// </summary>
    private static string Join(params float[] values) =>
        string.Join(' ', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    private sealed class Writer(Engine engine, List<SceneObject> roots, bool isScene)
    {
        /// <summary>
        /// A null entry means that the class could not be constructed, so the attempt is not
        /// repeated.
        /// </summary>
        private readonly Dictionary<Type, Component?> _fresh = [];
        private XmlWriter _xml = null!;

        public string Write()
        {
            var text = new StringBuilder();
            // The declaration is left out because a writer over a StringBuilder would announce
            // UTF-16, while Save stores UTF-8. The fixed newline makes the text the same on each
            // platform.
            var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", OmitXmlDeclaration = true, NewLineChars = "\n" };
            // Leaving the block flushes the XmlWriter into the text, so the text may only be read
            // after it.
            using (_xml = XmlWriter.Create(text, settings))
            {
                _xml.WriteStartElement(isScene ? "scene" : "template");
                foreach (var root in roots)
                {
                    WriteObject(root);
                }

                _xml.WriteEndElement();
            }

            return text.Append('\n').ToString();
        }

        private void WriteObject(SceneObject o)
        {
            _xml.WriteStartElement("object");
            _xml.WriteAttributeString("name", o.Name);
            // The same default that the parser fills in for a missing tag.
            if (o.Tag != "Untagged")
            {
                _xml.WriteAttributeString("tag", o.Tag);
            }

            if (o.Layer != 0)
            {
                _xml.WriteAttributeString("layer", o.Layer.ToString(CultureInfo.InvariantCulture));
            }

            if (!o.ActiveSelf)
            {
                _xml.WriteAttributeString("active", "false");
            }

            WriteTransform(o.Transform);
            // A plain Transform is covered by WriteTransform, and the parser refuses it as a
            // component. A subclass is written here as well, because its class and its own members
            // would otherwise be lost.
            foreach (var component in o.Components)
            {
                if (component.GetType() != typeof(Transform) && !component.IsDestroyed)
                {
                    WriteComponent(component);
                }
            }

            // Destroyed children are skipped here and in Resolve alike; the two must agree, or a
            // path could be checked against an object that is not in the text.
            foreach (var child in o.Children)
            {
                if (!child.IsDestroyed)
                {
                    WriteObject(child);
                }
            }

            _xml.WriteEndElement();
        }

        private void WriteTransform(Transform t)
        {
            // Exact comparison, so a tiny offset is still written. Each part is decided alone:
            // with only the scale changed, the element has just a 'scale' attribute.
            var position = t.LocalPosition != Vector3.Zero;
            var rotation = t.LocalRotation != Quaternion.Identity;
            var scale = t.LocalScale != Vector3.One;
            if (!position && !rotation && !scale)
            {
                return;
            }

            _xml.WriteStartElement("transform");
            if (position)
            {
                _xml.WriteAttributeString("position", FormatValue(t.LocalPosition));
            }

            if (rotation)
            {
                _xml.WriteAttributeString("rotation", FormatValue(t.LocalRotation));
            }

            if (scale)
            {
                _xml.WriteAttributeString("scale", FormatValue(t.LocalScale));
            }

            _xml.WriteEndElement();
        }

        private void WriteComponent(Component component)
        {
            var type = component.GetType();
            _xml.WriteStartElement("component");
            _xml.WriteAttributeString("type", TypeName(type));
            // The pattern fails for components that are not behaviours, which have no such flag
            // and which the parser refuses when disabled.
            if (component is Behaviour { Enabled: false })
            {
                _xml.WriteAttributeString("enabled", "false");
            }

            WriteMembers(component, type, Fresh(type));
            _xml.WriteEndElement();
        }

        // A record's members are all written: its class need not be one a fresh copy can be made of.
        private void WriteMembers(object target, Type type, Component? fresh)
        {
            foreach (var member in TemplateMembers.Of(type))
            {
                object? value;
                try
                {
                    // A getter may throw, for instance when it needs state the component lacks at
                    // this moment; that member is then left out and the rest are still written.
                    value = member.GetValue(target);
                }
                catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidOperationException)
                {
                    continue;
                }

                if (!IsDefault(member, value, fresh))
                {
                    WriteField(member, value);
                }
            }
        }

        private void WriteField(TemplateMember member, object? value)
        {
            // Names the member in the errors that PathOf throws.
            var what = $"{member.DeclaringType.Name}.{member.Name}";
            switch (member.Shape)
            {
                case MemberShape.Calls:
                    // An empty field is written only when there was no fresh component to compare
                    // with or its getter threw; otherwise IsDefault has already dropped a member
                    // without calls.
                    var calls = (value as PersistentCallList)?.Calls ?? [];
                    _xml.WriteStartElement("field");
                    _xml.WriteAttributeString("name", member.Name);
                    foreach (var call in calls)
                    {
                        _xml.WriteStartElement("call");
                        _xml.WriteAttributeString("target", PathOf(call.Target, what));
                        _xml.WriteAttributeString("component", call.ComponentType);
                        _xml.WriteAttributeString("operation", call.Operation);
                        // A null argument is left out, which keeps it apart from an empty one.
                        if (call.Argument is not null)
                        {
                            _xml.WriteAttributeString("argument", call.Argument);
                        }

                        _xml.WriteEndElement();
                    }

                    _xml.WriteEndElement();
                    return;

                case MemberShape.List or MemberShape.Array:
                    if (member.Kind == ValueKind.Unsupported)
                    {
                        return;
                    }

                    // Null and empty stay distinct: null gives a field marked null="true", an
                    // empty list a field without items.
                    if (value is null)
                    {
                        WriteSingle("field", member.Name, member.ElementType, null, what);
                        return;
                    }

                    var items = ((IEnumerable)value).Cast<object?>().ToList();
                    // All or nothing: if one of three assets has no resource path, the whole field
                    // is left out, because dropping one item would shift those after it.
                    if (!items.TrueForAll(i => CanWrite(member.Kind, i)))
                    {
                        return;
                    }

                    _xml.WriteStartElement("field");
                    _xml.WriteAttributeString("name", member.Name);
                    foreach (var item in items)
                    {
                        WriteSingle("item", null, member.ElementType, item, what);
                    }

                    _xml.WriteEndElement();
                    return;

                default:
                    if (member.Kind != ValueKind.Unsupported && CanWrite(member.Kind, value))
                    {
                        WriteSingle("field", member.Name, member.ValueType, value, what);
                    }

                    return;
            }
        }

        /// <summary>
        /// Writes one value as a 'field', or as an 'item' when no name is given. Callers have
        /// passed a non-null value through CanWrite first, so its text or asset path exists by the
        /// time it is needed.
        /// </summary>
        private void WriteSingle(string element, string? name, Type declared, object? value, string what)
        {
            _xml.WriteStartElement(element);
            if (name is not null)
            {
                _xml.WriteAttributeString("name", name);
            }

            switch (value)
            {
                case null:
                    _xml.WriteAttributeString("null", "true");
                    break;
                case SceneObject o:
                    _xml.WriteAttributeString("ref", PathOf(o, what));
                    break;
                case Component c:
                    _xml.WriteAttributeString("ref", PathOf(c.GameObject, what));
                    // The class is left out only when the declared type alone finds this very
                    // component. A member declared as a base class, or a second component of the
                    // same class, needs it named.
                    if (c.GetType() != declared || !ReferenceEquals(c.GameObject.GetComponent(declared), c))
                    {
                        _xml.WriteAttributeString("component", TypeName(c.GetType()));
                    }

                    break;
                default:
                    if (TemplateMember.KindOf(declared) == ValueKind.Record)
                    {
                        // Goes by the declared type, the one a template builds, and recurses for
                        // records within records.
                        WriteMembers(value, declared, null);
                    }
                    else if (TemplateMember.KindOf(declared) == ValueKind.Asset)
                    {
                        _xml.WriteAttributeString("asset", AssetPath(value)!);
                    }
                    else
                    {
                        _xml.WriteAttributeString("value", FormatValue(value));
                    }

                    break;
            }

            _xml.WriteEndElement();
        }

        /// <summary>
        /// Null can be written for every kind. A record always passes, since each of its members is
        /// judged on its own in WriteMembers.
        /// </summary>
        private static bool CanWrite(ValueKind kind, object? value) => value is null || kind switch
        {
            ValueKind.Text => FormatValue(value) is not null,
            ValueKind.Asset => AssetPath(value) is not null,
            ValueKind.Reference or ValueKind.Record => true,
            _ => false,
        };

        /// <summary>
        /// A template definition counts as an asset too, with its Source as the path;
        /// TemplateLoader.Get passes the resource path as that source.
        /// </summary>
        private static string? AssetPath(object? value) => value switch
        {
            Asset { ResourcePath.Length: > 0 } a => a.ResourcePath,
            TemplateDefinition { Source.Length: > 0 } t => t.Source,
            _ => null,
        };

        private bool IsDefault(TemplateMember member, object? value, Component? fresh)
        {
            // Without a component to compare with, nothing counts as default and each value is
            // written.
            if (fresh is null)
            {
                return false;
            }

            object? initial;
            try
            {
                initial = member.GetValue(fresh);
            }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                return false;
            }

            // Lists are compared item by item, so a separate list with equal items in the same
            // order is default, while null against empty is not. Single values use Equals, so two
            // instances of a class that does not override it differ even with the same contents.
            return member.Shape switch
            {
                MemberShape.Calls => ((value as PersistentCallList)?.Calls.Count ?? 0) == 0,
                MemberShape.List or MemberShape.Array => value is null ? initial is null
                    : initial is IEnumerable a && ((IEnumerable)value).Cast<object?>().SequenceEqual(a.Cast<object?>()),
                _ => Equals(value, initial),
            };
        }

        [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Justification)]
        private Component? Fresh(Type type)
        {
            // TryGetValue tells a cached null from a class not yet tried.
            if (!_fresh.TryGetValue(type, out var fresh))
            {
                try
                {
                    // The component is created outside any scene object and serves only for
                    // reading initial values; a constructor that throws leads to null.
                    fresh = Activator.CreateInstance(type) as Component;
                }
                catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException or MemberAccessException)
                {
                    fresh = null;
                }

                _fresh[type] = fresh;
            }

            return fresh;
        }

        private string TypeName(Type type)
        {
            if (!engine.Types.IsRegistered(type))
            {
                throw new TemplateException("writer", 0, $"{type.FullName} is not a registered component class; a file could not name it");
            }

            // The short name is used only if looking it up gives back this class. If 'Door' finds
            // another class of that name, the full name is written.
            return engine.Types.FindComponentType(type.Name) == type ? type.Name : type.FullName!;
        }

        /// <summary>
        /// Climbs from the target to a saved root, collecting names. For Hand under Arm under the
        /// root Robot, a template gives 'Arm/Hand' and a scene 'Robot/Arm/Hand'; a template's root
        /// itself is '.'.
        /// </summary>
        private string PathOf(SceneObject target, string what)
        {
            var names = new List<string>();
            var o = target;
            while (o is not null && !roots.Contains(o))
            {
                names.Insert(0, o.Name);
                o = o.Parent;
            }

            if (o is null)
            {
                throw new TemplateException("writer", 0, $"{what} refers to '{target.Name}', which is outside the saved objects");
            }

            if (isScene)
            {
                names.Insert(0, o.Name);
            }

            // The parser would split such a name into two steps.
            if (names.Exists(n => n.Contains('/', StringComparison.Ordinal)))
            {
                throw new TemplateException("writer", 0, $"{what} refers to '{target.Name}', whose path has a name with '/'");
            }

            var path = names.Count == 0 ? "." : string.Join('/', names);
            // With two children named Wheel, a reference to the second resolves to the first, so
            // it is refused rather than saved pointing at the wrong object.
            if (!ReferenceEquals(Resolve(names), target))
            {
                throw new TemplateException("writer", 0, $"{what} refers to '{path}', which names another object first (two siblings share a name)");
            }

            return path;
        }

        /// <summary>
        /// Follows the same first-match rule as TemplateParser.FindNode and must change together
        /// with it. In a scene PathOf has put the top-level name first, so names[0] exists.
        /// </summary>
        private SceneObject? Resolve(List<string> names)
        {
            SceneObject? o;
            var start = 0;
            if (isScene)
            {
                o = roots.Find(r => r.Name == names[0]);
                start = 1;
            }
            else
            {
                o = roots[0];
            }

            for (var i = start; o is not null && i < names.Count; i++)
            {
                o = o.Children.FirstOrDefault(c => !c.IsDestroyed && c.Name == names[i]);
            }

            return o;
        }
    }
}
