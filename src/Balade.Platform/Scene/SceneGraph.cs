namespace Balade.Platform.Scene;

/// <summary>The top-level objects of an engine's scene and the engine's own lookups (active objects only).</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = [];

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Changes whenever an object joins, leaves or moves within the hierarchy, or gains or loses a
    /// component; whatever caches a view of the hierarchy compares it to know the view still holds.
    /// </summary>
    public long StructureVersion { get; private set; }

    internal List<SceneObject> RootList => _roots;

    /// <summary>
    /// An active object by name, or by a "/"-separated path whose first name is a top-level object
    /// (a leading "/" is allowed). Only active objects are found, as with the engine's own lookup.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                return null;
            }

            foreach (var root in _roots)
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy)
                {
                    continue;
                }

                var found = Descend(root, parts, 1);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        foreach (var o in AllObjects(includeInactive: false))
        {
            if (o.Name == nameOrPath)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(includeInactive: false))
        {
            if (o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) =>
        [.. AllObjects(includeInactive: false).Where(o => o.Tag == tag)];

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots.ToArray())
        {
            root.CollectComponentsInChildren(list, includeInactive);
        }

        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every object, top-level objects in order, each subtree depth first, parent first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            yield return o;
            for (var i = o.ChildList.Count - 1; i >= 0; i--)
            {
                stack.Push(o.ChildList[i]);
            }
        }
    }

    internal void StructureChanged() => StructureVersion++;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    private static SceneObject? Descend(SceneObject current, string[] parts, int index)
    {
        if (index == parts.Length)
        {
            return current;
        }

        foreach (var child in current.ChildList)
        {
            if (child.Name == parts[index] && child.ActiveInHierarchy)
            {
                var found = Descend(child, parts, index + 1);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
