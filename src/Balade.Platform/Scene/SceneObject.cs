/*
 * Keeps the object tree of a scene, with each node holding its ordered children and its
 * components. A node in the tree sits in one sibling list, its parent's or the scene's roots, and
 * Parent tells which, so the constructor, SetParent and DetachFromHierarchy change the two
 * together. Changes to links or components call StructureChanged, which lets cached views notice
 * they are stale. SetActive and SetParent work out the new effective activation and hand a change
 * to the engine's lifecycle. Added components pass through AttachComponent, and the lookups walk
 * the component lists, skipping destroyed entries.
 */
using System.Diagnostics.CodeAnalysis;
using Balade.Platform.Types;
namespace Balade.Platform.Scene;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a parent, ordered children and components.
/// Every object has a <see cref="Transform"/> as its first component (a <c>RectTransform</c> on UI objects).
/// Objects are created as top-level objects of their engine's scene and move with <see cref="SetParent"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(Engine engine, string name = "GameObject", SceneObject? parent = null)
        : this(engine, name, parent, activeSelf: true)
    {
    }

    /// <summary>Creates an object whose own active flag is already set, so an inactive object never activates.</summary>
    public SceneObject(Engine engine, string name, SceneObject? parent, bool activeSelf)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Name = name ?? string.Empty;
        _activeSelf = activeSelf;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform must be the first entry, since ReplaceTransform overwrites index 0. It is
        // added directly, without the OnAdded call that a transform added later receives.
        _components.Add(Transform);
        if (parent is null)
        {
            ActiveInHierarchy = activeSelf;
            engine.Scene.AddRoot(this);
        }
        else
        {
            // The effective flag is computed here without going through the lifecycle's
            // ChangeActivation. An object created active under an inactive parent therefore has
            // ActiveSelf true and ActiveInHierarchy false.
            ActiveInHierarchy = activeSelf && parent.ActiveInHierarchy;
            Parent = parent;
            parent._children.Add(this);
        }

        engine.Scene.StructureChanged();
    }

    public Engine Engine { get; }

    /// <summary>
    /// A new name does not raise StructureVersion, so a cache that relies on that version cannot
    /// tell that names have changed.
    /// </summary>
    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Rendering layer, 0 to 31, matched against camera culling masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>
    /// This is a view of the live list, not a copy: adding, removing or reordering children during
    /// a foreach over it makes the enumeration throw, so copy it first.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from <c>Destroy</c> until the end of the frame, when it is destroyed.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    public int SiblingIndex
    {
        // An object that has been detached from the hierarchy is in no list, so the result is then
        // -1.
        get => Parent is null ? Engine.Scene.RootIndexOf(this) : Parent._children.IndexOf(this);
        set
        {
            var list = Parent is null ? Engine.Scene.RootList : Parent._children;
            // The range is taken while this object is still in the list, so after the removal the
            // highest index means append. With A, B, C, setting A to 1 gives B, A, C, and setting
            // it to int.MaxValue clamps to 2 and gives B, C, A.
            var index = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(index, this);
            Engine.Scene.StructureChanged();
        }
    }

    public SceneObject GetChild(int index) => _children[index];

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        // The own flag is stored even when an ancestor is inactive, but then nothing activates:
        // under an inactive parent, SetActive(true) leaves both nowActive and ActiveInHierarchy
        // false, and the lifecycle is not called.
        var nowActive = value && (Parent is null || Parent.ActiveInHierarchy);
        if (nowActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.ChangeActivation(this, nowActive);
        }
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (or to the top level), last among its new siblings.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        // Giving the current parent again does nothing, so it does not move the object to the last
        // place among its siblings.
        if (IsDestroyed || parent == Parent)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.Engine != Engine)
            {
                throw new InvalidOperationException("An object cannot move to another engine's scene.");
            }

            // The walk starts at the new parent itself, so an object cannot become its own parent
            // either. All checks come before the first change, so a refused move leaves the tree
            // as it was; a cycle would make loops over Parent, such as Root, run forever.
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
                }
            }
        }

        // The world values are read while the old parent is still linked, because OnParentChanged
        // needs them after the move to keep the object in place.
        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent is null)
        {
            Engine.Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            Engine.Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        Engine.Scene.StructureChanged();
        Transform.OnParentChanged(worldPositionStays, worldPosition, worldRotation, worldScale);

        // Activation is settled last, when links and transform already describe the new place. An
        // active object moved under an inactive parent is deactivated here, while a move between
        // two active parents leaves the lifecycle alone.
        var nowActive = _activeSelf && (parent is null || parent.ActiveInHierarchy);
        if (nowActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.ChangeActivation(this, nowActive);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// Does the same as the generic form for a class known only at run time. A type that is
    /// abstract or not a Component is refused with an ArgumentException before anything is created.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Justification)]
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component class.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} cannot be created.", nameof(type)));
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface or a base class, and the
    /// object's own active state plays no part.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // On false the out value is null although its type does not say so, so callers must test
        // the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole branch, since no descendant of it can
        // be active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets the recursion, and
    /// SceneGraph.FindObjectsOfType over several roots, gather everything into one list.
    /// </summary>
    public void CollectComponentsInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or its ancestors, self first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            // An inactive object is passed over but does not end the climb: if only this object is
            // switched off, an active parent can still supply the component.
            if (includeInactive || o.ActiveInHierarchy)
            {
                var found = o.GetComponent<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>A descendant by a "/"-separated path of names relative to this object, inactive ones included.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Empty parts are dropped, so a leading "/" is still relative to this object and an empty
        // path returns the object itself. A ".." above the top level gives null.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = current.Parent;
                if (current is null)
                {
                    return null;
                }

                continue;
            }

            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    // The first child with the name is taken for good. With two children named A
                    // of which only the second has a B, "A/B" gives null here, whereas
                    // SceneGraph.Find goes back and tries the second.
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Sends the engine's named message to the enabled behaviours of this active object.</summary>
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        EngineMessages.Send(this, methodName, MessageArgument.None, options);

    /// <summary>
    /// A null argument still counts as an argument here, unlike in the overload above. A
    /// SendMessageOptions value passed alone in second place binds to that other overload, because
    /// its exact type is preferred to object.
    /// </summary>
    public void SendMessage(string methodName, object? argument, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        EngineMessages.Send(this, methodName, MessageArgument.Of(argument), options);

    /// <summary>Sends the engine's named message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        EngineMessages.Broadcast(this, methodName, MessageArgument.None, options);

    public void BroadcastMessage(string methodName, object? argument, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        EngineMessages.Broadcast(this, methodName, MessageArgument.Of(argument), options);

    /// <summary>Sends the engine's named message to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        EngineMessages.Upwards(this, methodName, MessageArgument.None, options);

    public void SendMessageUpwards(string methodName, object? argument, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        EngineMessages.Upwards(this, methodName, MessageArgument.Of(argument), options);

    public override string ToString() => Name;

    /// <summary>
    /// This is the live list that SceneGraph walks. Code that changes it directly must also keep
    /// Parent in step and call StructureChanged.
    /// </summary>
    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>
    /// Sets only the flags; leaving the sibling list is the separate job of DetachFromHierarchy.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsPendingDestroy = false;
    }

    internal void DetachFromHierarchy()
    {
        // Only the link upwards is cut: the children stay attached to this object, which becomes
        // the Root of its own detached branch.
        if (Parent is null)
        {
            Engine.Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
            Parent = null;
        }

        Engine.Scene.StructureChanged();
    }

    /// <summary>Swaps the plain transform for a richer one (a UI rectangle), keeping its local values.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        // The local values are copied while the old transform is still in use. Afterwards the list
        // entry and the property must both point to the replacement, or GetComponent and Transform
        // would disagree.
        replacement.CopyLocalFrom(Transform);
        replacement.Attach(this);
        _components[0] = replacement;
        Transform = replacement;
        Engine.Scene.StructureChanged();
    }

    private void AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object '{Name}'.");
        }

        if (component is Transform t)
        {
            // Only a plain Transform can be replaced, and only by a derived one. Adding a
            // RectTransform to a new object passes, while adding a second one, or another plain
            // Transform, throws.
            if (Transform.GetType() != typeof(Transform) || t.GetType() == typeof(Transform))
            {
                throw new InvalidOperationException($"'{Name}' already has a {Transform.GetType().Name}.");
            }

            ReplaceTransform(t);
            Engine.Lifecycle.SafeCall(t, "OnAdded", static c => c.OnAdded());
            return;
        }

        // The component is attached and listed before the lifecycle hears of it, so code run from
        // OnComponentAdded can already find it through GetComponent.
        component.Attach(this);
        _components.Add(component);
        Engine.Scene.StructureChanged();
        Engine.Lifecycle.OnComponentAdded(component);
    }
}
