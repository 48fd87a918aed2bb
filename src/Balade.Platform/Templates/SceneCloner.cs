using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Platform.Templates;

/// <summary>
/// Copies a live subtree: objects with their names, tags, layers and active flags, transforms (local
/// values, and the richer transform class where there is one), components with their enabled flag and
/// every public field or property that <see cref="TemplateMembers"/> reaches. References to objects or
/// components inside the copied subtree are pointed at the copies; references outside it are kept.
/// Stored calls are copied with remapped targets; listeners added by code are not. Other values are
/// copied as they are (a list gets a new list, anything else is shared).
/// The copy is built inactive and activated at the end, unless the source object was inactive itself.
/// </summary>
public static class SceneCloner
{
    public static SceneObject Clone(SceneObject source, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
        {
            throw new InvalidOperationException($"SceneCloner.Clone: '{source.Name}' is destroyed");
        }

        var engine = source.Engine;
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(engine, source.Name, parent, activeSelf: false);
        try
        {
            CopyTree(source, root, objects, components);
            foreach (var (original, copy) in components)
            {
                CopyMembers(original, copy, objects, components, engine);
            }
        }
        catch (Exception e)
        {
            engine.DestroyImmediate(root);
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new TemplateException($"clone of '{source.Name}'", 0, cause.Message, e);
        }

        if (source.ActiveSelf)
        {
            root.SetActive(true);
        }

        return root;
    }

    /// <summary>Gives <paramref name="copy"/> the components and children of <paramref name="source"/>, values aside.</summary>
    private static void CopyTree(
        SceneObject source,
        SceneObject copy,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        objects[source] = copy;

        var transformType = source.Transform.GetType();
        if (transformType != typeof(Transform))
        {
            copy.AddComponent(transformType);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        components[source.Transform] = copy.Transform;

        foreach (var component in source.Components.ToArray())
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var added = copy.AddComponent(component.GetType());
            if (component is Behaviour { Enabled: false } && added is Behaviour b)
            {
                b.Enabled = false;
            }

            components[component] = added;
        }

        foreach (var child in source.Children.ToArray())
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, new SceneObject(source.Engine, child.Name, copy, child.ActiveSelf), objects, components);
            }
        }
    }

    private static void CopyMembers(
        object original,
        object copy,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components,
        Engine engine)
    {
        foreach (var member in TemplateMembers.Of(original.GetType()))
        {
            var value = member.GetValue(original);
            switch (member.Shape)
            {
                case MemberShape.Calls when value is PersistentCallList calls:
                    member.SetCalls(copy, calls.Calls.Select(c => c.WithTarget(Map(c.Target, objects))), engine.Log);
                    break;
                case MemberShape.List or MemberShape.Array when value is IEnumerable items:
                    member.SetItems(copy, [.. items.Cast<object?>().Select(v => Map(v, objects, components, engine))]);
                    break;
                default:
                    if (member.CanSet)
                    {
                        member.SetValue(copy, Map(value, objects, components, engine));
                    }

                    break;
            }
        }
    }

    private static SceneObject Map(SceneObject target, Dictionary<SceneObject, SceneObject> objects) =>
        objects.TryGetValue(target, out var copy) ? copy : target;

    private static object? Map(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components, Engine engine) => value switch
    {
        SceneObject o => Map(o, objects),
        Component c => components.TryGetValue(c, out var copy) ? copy : c,
        not null when TemplateMember.KindOf(value.GetType()) == ValueKind.Record => CopyRecord(value, objects, components, engine),
        _ => value,
    };

    // A record belongs to the component that holds it: the copy gets its own, so that changing one leaves the other.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Justification)]
    private static object CopyRecord(object original, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components, Engine engine)
    {
        var copy = Activator.CreateInstance(original.GetType())!;
        CopyMembers(original, copy, objects, components, engine);
        return copy;
    }
}
