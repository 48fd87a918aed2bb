/*
 * Turns live object trees into text, so that two trees can be compared as strings. Of walks each
 * root depth first through Object, which prints the object, then its components with their
 * members, then its children one level deeper. Value formats each member and calls PathOf for
 * references, which are written relative to the given roots so that a tree and its copy give the
 * same text.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Templates;

/// <summary>
/// A plain-text picture of a live tree, written by reflection independently of the template code:
/// objects, flags, local transform, components and their public members, references as paths.
/// </summary>
public static class TreeDump
{
    /// <summary>
    /// The full set of roots goes down with the walk, so a reference from one root's tree into
    /// another's still prints as a plain path.
    /// </summary>
    public static string Of(params SceneObject[] roots)
    {
        var text = new StringBuilder();
        foreach (var root in roots)
        {
            Object(text, root, roots, 0);
        }

        return text.ToString();
    }

    private static void Object(StringBuilder text, SceneObject o, SceneObject[] roots, int depth)
    {
        var pad = new string(' ', depth * 2);
        var t = o.Transform;
        text.Append(CultureInfo.InvariantCulture, $"{pad}{o.Name} tag={o.Tag} layer={o.Layer} active={o.ActiveSelf} pos={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale}\n");
        foreach (var c in o.Components)
        {
            text.Append(CultureInfo.InvariantCulture, $"{pad}  [{c.GetType().Name}]{(c is Behaviour { Enabled: false } ? " disabled" : string.Empty)}\n");
            if (c.GetType() == typeof(Transform))
            {
                // Its local values are on the object's line; the world values depend on where the tree hangs.
                continue;
            }

            // DeclaredOnly leaves out inherited members: a FancyTransform prints Size and depth,
            // but not what Transform declares.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in c.GetType().GetFields(flags))
            {
                text.Append(CultureInfo.InvariantCulture, $"{pad}    {f.Name}={Value(f.GetValue(c), roots)}\n");
            }

            foreach (var p in c.GetType().GetProperties(flags))
            {
                // An indexer cannot be read without arguments, so GetValue would throw on it.
                if (p.GetIndexParameters().Length == 0)
                {
                    text.Append(CultureInfo.InvariantCulture, $"{pad}    {p.Name}={Value(p.GetValue(c), roots)}\n");
                }
            }
        }

        foreach (var child in o.Children)
        {
            Object(text, child, roots, depth + 1);
        }
    }

    /// <summary>
    /// The order of the arms matters: a string is also enumerable and would print as a list of
    /// characters if it reached that arm. A component carries its index among its object's
    /// components, which tells two of the same type apart.
    /// </summary>
    private static string Value(object? v, SceneObject[] roots) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        SceneObject o => "@" + PathOf(o, roots),
        Component c => $"@{PathOf(c.GameObject, roots)}#{c.GetType().Name}{c.GameObject.Components.ToList().IndexOf(c)}",
        PersistentCallList l => "calls[" + string.Join(", ", l.Calls.Select(x => $"@{PathOf(x.Target, roots)} {x.ComponentType}.{x.Operation}({x.Argument ?? "-"})")) + $"] listeners={l.ListenerCount}",
        Balade.Platform.Assets.Asset a => $"asset:{a.ResourcePath}#{a.GetHashCode()}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, roots))) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "?",
    };

    private static string PathOf(SceneObject o, SceneObject[] roots)
    {
        var names = new List<string>();
        for (var x = o; x is not null; x = x.Parent)
        {
            names.Insert(0, x.Name);
            if (roots.Contains(x))
            {
                return string.Join('/', names);
            }
        }

        // No root was met on the way up. A copied call that still targeted the source tree's
        // Screen would print as outside:Screen and make the dumps differ.
        return "outside:" + string.Join('/', names);
    }
}
