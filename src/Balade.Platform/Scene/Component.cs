namespace Balade.Platform.Scene;

/// <summary>A part attached to one scene object. See <see cref="Behaviour"/> for the lifecycle.</summary>
public abstract class Component
{
    private SceneObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public string Name => GameObject.Name;

    public bool IsAttached => _gameObject is not null;

    public bool IsDestroyed { get; private set; }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => IsAttached ? $"{GameObject.Name} ({GetType().Name})" : GetType().Name;

    /// <summary>Called right after the component joins its object, before any lifecycle call; systems register here.</summary>
    protected internal virtual void OnAdded()
    {
    }

    /// <summary>Called when the component leaves the scene, after <c>OnDestroy</c>; systems unregister here.</summary>
    protected internal virtual void OnRemoved()
    {
    }

    internal void Attach(SceneObject owner) => _gameObject = owner;

    internal void MarkDestroyed() => IsDestroyed = true;
}
