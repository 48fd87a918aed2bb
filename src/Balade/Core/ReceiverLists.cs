using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// Reusable lists for the receivers of one delivery. A delivery works on a snapshot, so receivers may add
/// or destroy objects while it runs; deliveries nest (a receiver may send), hence a pool rather than one list.
/// </summary>
internal static class ReceiverLists
{
    [ThreadStatic]
    private static Stack<List<Behaviour>>? t_free;

    public static List<Behaviour> Rent()
    {
        var free = t_free ??= new Stack<List<Behaviour>>();
        return free.Count > 0 ? free.Pop() : new List<Behaviour>(64);
    }

    public static void Return(List<Behaviour> list)
    {
        list.Clear();
        (t_free ??= new Stack<List<Behaviour>>()).Push(list);
    }

    /// <summary>The behaviours of <paramref name="root"/> and its descendants, inactive included, parent first.</summary>
    public static List<Behaviour> OfSubtree(SceneObject root)
    {
        var list = Rent();
        root.CollectComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The behaviours of that one object.</summary>
    public static List<Behaviour> OfObject(SceneObject target)
    {
        var list = Rent();
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsDestroyed: false } b)
            {
                list.Add(b);
            }
        }

        return list;
    }
}
