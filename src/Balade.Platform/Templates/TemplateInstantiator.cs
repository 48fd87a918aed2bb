/*
 * Turns a checked definition into live objects in four steps: resolve assets, create the tree,
 * wire its values, activate the roots. Build runs the last three through a Builder, which records
 * each object by its address and each component by its place in the file. Creation and wiring are
 * separate passes because a reference may point at an object that comes later in the file.
 * SceneLoader calls ResolveAssets itself, so that a missing asset is found before it clears the
 * old scene.
 */
using System.Diagnostics.CodeAnalysis;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Platform.Templates;

/// <summary>
/// Builds live objects from a <see cref="TemplateDefinition"/>. All or nothing: the assets are resolved
/// first, then the tree is built inactive, wired, and only then activated, so that <c>Awake</c> and
/// <c>OnEnable</c> see the whole tree with its values and references. A failure destroys whatever was
/// built and raises a <see cref="TemplateException"/>; nothing is left in the scene.
/// </summary>
public static class TemplateInstantiator
{
    /// <summary>A new instance of a template under <paramref name="parent"/> (or at the top level), keeping its local values.</summary>
    public static SceneObject Instantiate(Engine engine, TemplateDefinition template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        // This method returns one object, while a scene may hold several roots, so scenes are
        // turned away.
        if (template.IsScene)
        {
            throw new TemplateException(template.Source, 0, "this is a scene file; load it with SceneLoader");
        }

        // The argument is evaluated before Build is entered, so a missing asset fails while no
        // object exists yet.
        return Build(engine, template, parent, ResolveAssets(engine, template))[0];
    }

    /// <summary>Every top-level object of a scene file, built and activated together.</summary>
    public static IReadOnlyList<SceneObject> InstantiateAll(Engine engine, TemplateDefinition definition, SceneObject? parent = null)
    {
        // Scenes and single templates are both accepted here; a template gives a list of one.
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(definition);
        return Build(engine, definition, parent, ResolveAssets(engine, definition));
    }

    /// <summary>Builds with assets resolved beforehand (see <see cref="ResolveAssets"/>).</summary>
    internal static IReadOnlyList<SceneObject> InstantiateAll(Engine engine, TemplateDefinition definition, SceneObject? parent, Dictionary<AssetValue, object> assets) =>
        Build(engine, definition, parent, assets);

    /// <summary>Resolves every asset the file names; the first one missing fails the whole instantiation.</summary>
    public static Dictionary<AssetValue, object> ResolveAssets(Engine engine, TemplateDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(definition);
        // AssetValue is a record that includes its line, so the same path used on two lines has
        // two entries, both holding the same object.
        var resolved = new Dictionary<AssetValue, object>();
        // Returning here lets a file without assets be built on an engine that has no resolver.
        if (definition.Assets.Count == 0)
        {
            return resolved;
        }

        var resolver = engine.Services.Get<IAssetResolver>();
        // Each pair of path and type is resolved once per call: ten fields naming one picture
        // cause one request and share the result.
        var byKey = new Dictionary<(string, Type), object>();
        foreach (var asset in definition.Assets)
        {
            // Tested inside the loop so that the error can give the line of the first asset.
            if (resolver is null)
            {
                throw new TemplateException(definition.Source, asset.Line, $"the asset '{asset.Path}' cannot be loaded: no asset resolver is set on the engine");
            }

            if (!byKey.TryGetValue((asset.Path, asset.AssetType), out var value))
            {
                try
                {
                    value = resolver.Resolve(asset.Path, asset.AssetType);
                }
                catch (Exception e)
                {
                    throw new TemplateException(definition.Source, asset.Line, $"the asset '{asset.Path}' ({asset.AssetType.Name}) cannot be loaded: {e.Message}", e);
                }

                // The type is checked here, where the asset's own line is known, rather than when
                // a member is set.
                if (value is null || !asset.AssetType.IsInstanceOfType(value))
                {
                    throw new TemplateException(definition.Source, asset.Line, value is null
                        ? $"no {asset.AssetType.Name} asset found at '{asset.Path}'"
                        : $"the asset at '{asset.Path}' is a {value.GetType().Name}, not a {asset.AssetType.Name}");
                }

                byKey[(asset.Path, asset.AssetType)] = value;
            }

            // Runs for repeated assets too, since Value looks up each AssetValue directly and
            // would throw on a missing entry.
            resolved[asset] = value;
        }

        return resolved;
    }

    /// <summary>
    /// The assets must cover each AssetValue used in the definition, as those from ResolveAssets do
    /// for the definition's list. The returned roots are in file order.
    /// </summary>
    private static List<SceneObject> Build(Engine engine, TemplateDefinition definition, SceneObject? parent, Dictionary<AssetValue, object> assets)
    {
        if (parent is { IsDestroyed: true })
        {
            throw new TemplateException(definition.Source, 0, $"the parent '{parent.Name}' is destroyed");
        }

        var builder = new Builder(engine, definition, assets);
        try
        {
            for (var i = 0; i < definition.Roots.Count; i++)
            {
                // Each root starts inactive whatever the file says; its own flag is applied once it is complete.
                builder.Create(definition.Roots[i], parent, activeSelf: false, AddressKey(i, []), isRoot: true);
            }

            // Starts only when all roots exist, because a field in the first root may refer to an
            // object in the last.
            builder.Wire();
        }
        catch (Exception e)
        {
            // Includes the root being filled when the failure came, as Create lists it before
            // adding anything to it.
            foreach (var root in builder.Roots)
            {
                engine.DestroyImmediate(root);
            }

            // Already carries its file and line, so it goes on unchanged.
            if (e is TemplateException)
            {
                throw;
            }

            // Reflection wraps what the called code threw; the message shows the inner cause,
            // while the whole exception is kept as the inner one. Wire wraps its own failures, so
            // this mainly serves Create, with CurrentLine telling how far it got.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new TemplateException(definition.Source, builder.CurrentLine, $"{cause.GetType().Name}: {cause.Message}", e);
        }

        var roots = builder.Roots;

        // Roots[i] was made from definition root i, so the indices match. A root marked inactive
        // in the file is simply left as created.
        for (var i = 0; i < roots.Count; i++)
        {
            if (definition.Roots[i].Active)
            {
                roots[i].SetActive(true);
            }
        }

        return roots;
    }

    /// <summary>
    /// Root 0 with child indices 2 and 1 gives "0/2/1". Create builds its keys by appending "/" and
    /// an index, and the two formats must stay the same or Find will miss.
    /// </summary>
    private static string AddressKey(int root, IReadOnlyList<int> children) =>
        string.Join('/', children.Prepend(root).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private sealed class Builder(Engine engine, TemplateDefinition definition, Dictionary<AssetValue, object> assets)
    {
        /// <summary>
        /// In creation order, a parent before its children. Components[i] belongs to
        /// Definition.Components[i], which Wire relies on.
        /// </summary>
        private readonly List<(ObjectDefinition Definition, SceneObject Live, Component[] Components)> _built = [];

        // By position in the file rather than among live children: a component may add children of its own.
        private readonly Dictionary<string, SceneObject> _byAddress = new(StringComparer.Ordinal);

        /// <summary>
        /// Set before each step that may throw, so that an error can name the line being built.
        /// </summary>
        public int CurrentLine { get; private set; }

        /// <summary>The top-level objects created so far, each listed as soon as it exists so a failure can remove it.</summary>
        public List<SceneObject> Roots { get; } = [];

        /// <summary>
        /// Creates the object, its components and then its children, recursively, but sets no
        /// fields. Children take their own active flag at once; the inactive root above them keeps
        /// the tree from waking early.
        /// </summary>
        public SceneObject Create(ObjectDefinition d, SceneObject? parent, bool activeSelf, string address, bool isRoot = false)
        {
            CurrentLine = d.Line;
            var o = new SceneObject(engine, d.Name, parent, activeSelf) { Tag = d.Tag, Layer = d.Layer };
            if (isRoot)
            {
                Roots.Add(o);
            }

            _byAddress[address] = o;
            var components = new Component[d.Components.Count];
            var entry = (d, o, components);
            // The entry is stored while the array is still empty; both refer to the same array, so
            // the slots filled below show up in it.
            _built.Add(entry);

            // A richer transform goes first: it replaces the plain one before anything refers to it.
            for (var i = 0; i < d.Components.Count; i++)
            {
                if (typeof(Transform).IsAssignableFrom(d.Components[i].Type))
                {
                    CurrentLine = d.Components[i].Line;
                    components[i] = o.AddComponent(d.Components[i].Type);
                }
            }

            // Set after any replacement above, so the values land on the transform the object
            // keeps.
            o.Transform.LocalPosition = d.Transform.Position;
            o.Transform.LocalRotation = d.Transform.Rotation;
            o.Transform.LocalScale = d.Transform.Scale;

            for (var i = 0; i < d.Components.Count; i++)
            {
                var c = d.Components[i];
                // Filled slots are the transforms added by the first loop; adding them again would
                // give the object a second one.
                if (components[i] is not null)
                {
                    continue;
                }

                CurrentLine = c.Line;
                components[i] = o.AddComponent(c.Type);
                // Only a Behaviour has this flag, and it is cleared while the root is still
                // inactive, before activation begins.
                if (!c.Enabled && components[i] is Behaviour b)
                {
                    b.Enabled = false;
                }
            }

            for (var i = 0; i < d.Children.Count; i++)
            {
                // The index is the child's place in the file, the same one an ObjectAddress uses.
                Create(d.Children[i], o, d.Children[i].Active, address + "/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            return o;
        }

        /// <summary>
        /// Needs Create to have finished for all roots. Fields are set in file order, object by
        /// object.
        /// </summary>
        public void Wire()
        {
            foreach (var (d, _, components) in _built)
            {
                for (var i = 0; i < d.Components.Count; i++)
                {
                    foreach (var field in d.Components[i].Fields)
                    {
                        CurrentLine = field.Line;
                        try
                        {
                            Apply(components[i], field);
                        }
                        catch (Exception e) when (e is not TemplateException)
                        {
                            // Adds the class and member to the message, which the catch in Build
                            // could not know. A TemplateException passes the filter and keeps its
                            // own text.
                            throw new TemplateException(
                                definition.Source,
                                field.Line,
                                $"{d.Components[i].Type.Name}.{field.Member.Name} cannot be set: {e.GetType().Name}: {e.Message}",
                                e);
                        }
                    }
                }
            }
        }

        /// <summary>
        /// The target is a component or a record object being filled; both take their members the
        /// same way.
        /// </summary>
        private void Apply(object target, FieldDefinition field)
        {
            var member = field.Member;
            switch (field.Value)
            {
                case CallsValue calls:
                    // Only the target becomes a live object here; component, operation and
                    // argument stay text in the call.
                    member.SetCalls(target, calls.Calls.Select(c => new PersistentCall(Find(c.Target), c.ComponentType, c.Operation, c.Argument)), engine.Log);
                    break;
                case ListValue list:
                    member.SetItems(target, [.. list.Items.Select(v => Value(v))]);
                    break;
                default:
                    member.SetValue(target, Value(field.Value));
                    break;
            }
        }

        /// <summary>
        /// Lists and calls are dealt with in Apply, so one arriving here, such as a list within a
        /// list, ends in the exception. A reference to a component is looked up on the live object
        /// and fails if it has none.
        /// </summary>
        private object? Value(FieldValue value) => value switch
        {
            ConstantValue c => c.Value,
            AssetValue a => assets[a],
            RecordValue r => Build(r),
            ReferenceValue { ComponentType: null } r => Find(r.Target),
            ReferenceValue { ComponentType: { } type } r => Find(r.Target).GetComponent(type)
                ?? throw new TemplateException(definition.Source, CurrentLine, $"'{r.Target.Path}' has no {type.Name} component"),
            _ => throw new InvalidOperationException($"unexpected value {value.GetType().Name}"),
        };

        [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Justification)]
        private object Build(RecordValue record)
        {
            // The record class needs a public constructor without parameters. A new object is made
            // each time, so two instances of a template do not share their records. Nested records
            // come back here through Apply and Value.
            var instance = Activator.CreateInstance(record.Type)!;
            foreach (var field in record.Fields)
            {
                Apply(instance, field);
            }

            return instance;
        }

        /// <summary>
        /// Meant for use during Wire, when the map is complete; an address that was not built
        /// throws.
        /// </summary>
        private SceneObject Find(ObjectAddress address) => _byAddress[AddressKey(address.RootIndex, address.ChildIndices)];
    }
}
