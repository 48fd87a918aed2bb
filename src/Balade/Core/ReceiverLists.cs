using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// Reusable lists for the receivers on one object. A delivery works on a copy, so receivers may add or
/// remove components while it runs; deliveries nest (a receiver may send), hence a pool rather than one list.
/// </summary>
internal static class ReceiverLists
{
    [ThreadStatic]
    private static Stack<List<Component>>? t_free;

    /// <summary>The live components of that one object, its transform left out.</summary>
    public static List<Component> OfObject(SceneObject target)
    {
        var free = t_free ??= new Stack<List<Component>>();
        var list = free.Count > 0 ? free.Pop() : new List<Component>(8);
        var components = target.Components;
        for (var i = 1; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed)
            {
                list.Add(components[i]);
            }
        }

        return list;
    }

    public static void Return(List<Component> list)
    {
        list.Clear();
        (t_free ??= new Stack<List<Component>>()).Push(list);
    }
}
