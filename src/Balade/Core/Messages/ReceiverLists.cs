using Balade.Platform.Scene;

namespace Balade.Core.Messages;

/// <summary>
/// Reusable lists for the receivers on one object. A delivery works on a copy, so receivers may add or
/// remove components while it runs; deliveries nest (a receiver may send), hence a pool rather than one list.
/// </summary>
internal static class ReceiverLists
{
    [ThreadStatic]
    private static Stack<List<Behaviour>>? t_free;

    /// <summary>The live behaviours of that one object.</summary>
    public static List<Behaviour> OfObject(SceneObject target)
    {
        var free = t_free ??= new Stack<List<Behaviour>>();
        var list = free.Count > 0 ? free.Pop() : new List<Behaviour>(8);
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsDestroyed: false } behaviour)
            {
                list.Add(behaviour);
            }
        }

        return list;
    }

    public static void Return(List<Behaviour> list)
    {
        list.Clear();
        (t_free ??= new Stack<List<Behaviour>>()).Push(list);
    }
}
