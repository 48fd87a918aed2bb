/*
 * Drives behaviours from awakening to destruction, using flags and slot numbers kept on each
 * behaviour. Enabling a behaviour queues it for the start step; once started, it joins the update
 * lists for the methods its class overrides, and disabling takes it out again. Callbacks can
 * re-enter this code by toggling, adding or destroying things, so flags change before the call
 * they guard and are read again after it. Exceptions from callbacks are logged, and the walk
 * continues. Compaction renumbers slots, so it must run outside the update steps.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;
using Balade.Platform.Types;

namespace Balade.Platform.Scene;

/// <summary>Runs the lifecycle calls of behaviours in the order documented on <see cref="Behaviour"/>.</summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Caches the reflection result per class. It is static and therefore shared between engines,
    /// hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();
    private readonly Engine _engine;
    private readonly List<Behaviour> _pendingStart = [];
    private readonly SlotList _update = new(isLate: false);
    private readonly SlotList _lateUpdate = new(isLate: true);

    public Lifecycle(Engine engine) => _engine = engine;

    public void OnComponentAdded(Component component)
    {
        SafeCall(component, "OnAdded", static c => c.OnAdded());
        if (component is not Behaviour b || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }

        Awaken(b);
        // Awake may have disabled or destroyed the behaviour or deactivated its object, so the
        // conditions are read again before enabling.
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        // Nothing is lost by returning here: the activation that later awakens the behaviour reads
        // its Enabled flag itself.
        if (!b.Awoken || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>Propagates a change of active-in-hierarchy from <paramref name="root"/> down its subtree.</summary>
    public void ChangeActivation(SceneObject root, bool active)
    {
        if (root.IsDestroyed || root.ActiveInHierarchy == active)
        {
            return;
        }

        // Set before any callback, so callbacks see the new state and a nested call with the same
        // value returns at once.
        root.SetActiveInHierarchy(active);
        var components = root.ComponentList;
        // Indexing with a fresh Count lets callbacks add components during the walk, where a
        // foreach would throw. A component already awakened on being added is not awakened or
        // enabled twice, because its flags are set.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                // A callback deactivated this object, and that nested call has already disabled
                // its behaviours, so enabling more would undo it.
                if (!root.ActiveInHierarchy)
                {
                    break;
                }

                if (!b.Awoken)
                {
                    Awaken(b);
                }

                if (b.Enabled && !b.IsDestroyed && root.ActiveInHierarchy)
                {
                    Enable(b);
                }
            }
            else
            {
                Disable(b);
                _engine.Routines.StopAll(b);
            }
        }

        var children = root.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A child whose own flag is off stays inactive under an active parent; its state does
            // not change, so the walk stops there.
            ChangeActivation(child, active && child.ActiveSelf && root.ActiveInHierarchy);
        }
    }

    public void RunStart()
    {
        // Behaviours enabled by a Start call land in the cleared list and are picked up by another
        // pass of this same step.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                // Cleared even when the entry is then skipped, so a behaviour disabled before its
                // Start can be queued again when re-enabled.
                b.StartQueued = false;
                if (b.IsDestroyed || !b.EnabledCalled || b.Started)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is not repeated, and one that
                // disables and re-enables its behaviour joins the lists directly instead of
                // queuing again.
                b.Started = true;
                SafeCall(b, "Start", static x => ((Behaviour)x).Start());
                if (b.EnabledCalled && !b.IsDestroyed)
                {
                    Join(b);
                }
            }
        }
    }

    public void RunUpdate() => Run(_update, "Update", static b => b.Update());

    public void RunLateUpdate() => Run(_lateUpdate, "LateUpdate", static b => b.LateUpdate());

    public void Compact()
    {
        _update.Compact();
        _lateUpdate.Compact();
    }

    /// <summary>Disables and destroys the behaviours of a subtree, parent before children.</summary>
    public void DestroySubtree(SceneObject root)
    {
        // Three full passes, so that every OnDisable in the subtree precedes the first OnDestroy,
        // and objects are marked destroyed only after those callbacks.
        DisableSubtree(root);
        DestroyCalls(root);
        Release(root);
    }

    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour b)
        {
            Disable(b);
            if (b.Awoken)
            {
                SafeCall(b, "OnDestroy", static x => ((Behaviour)x).OnDestroy());
            }

            // Stopping after OnDestroy also catches routines started by that callback.
            _engine.Routines.StopAll(b);
        }

        component.MarkDestroyed();
        SafeCall(component, "OnRemoved", static c => c.OnRemoved());
        component.GameObject.ComponentList.Remove(component);
        _engine.Scene.StructureChanged();
    }

    public void SafeCall(Component component, string what, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"{component.GetType().Name}.{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Justification)]
    private static (bool Update, bool LateUpdate) OverridesOf(Type type) => Overrides.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // Reflection returns the most derived method, so a declaring type other than Behaviour
        // means an override. A class overriding only Update yields (true, false) and never takes a
        // late update slot.
        var update = t.GetMethod(nameof(Behaviour.Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        var late = t.GetMethod(nameof(Behaviour.LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (update, late);
    });

    private void Awaken(Behaviour b)
    {
        // Set first, so a nested activation or an exception inside Awake cannot cause a second
        // call.
        b.Awoken = true;
        SafeCall(b, "Awake", static x => ((Behaviour)x).Awake());
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledCalled || b.IsDestroyed)
        {
            return;
        }

        b.EnabledCalled = true;
        SafeCall(b, "OnEnable", static x => ((Behaviour)x).OnEnable());
        // OnEnable may have disabled or destroyed its own behaviour; queuing or joining it now
        // would contradict that.
        if (!b.EnabledCalled || b.IsDestroyed)
        {
            return;
        }

        if (b.Started)
        {
            Join(b);
        }
        else if (!b.StartQueued)
        {
            // Disabling leaves the queue entry in place, so this flag prevents a duplicate when
            // the behaviour is toggled off and on before its Start.
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled)
        {
            return;
        }

        // Cleared before the callback, so a nested disable returns early and OnDisable runs once
        // per OnEnable.
        b.EnabledCalled = false;
        _update.Remove(b);
        _lateUpdate.Remove(b);
        SafeCall(b, "OnDisable", static x => ((Behaviour)x).OnDisable());
    }

    private void Join(Behaviour b)
    {
        var (update, late) = OverridesOf(b.GetType());
        if (update)
        {
            _update.Add(b);
        }

        if (late)
        {
            _lateUpdate.Add(b);
        }
    }

    private void Run(SlotList list, string what, Action<Behaviour> call)
    {
        // The count is fixed up front, so behaviours joining during the step wait for the next
        // run. Removals only blank their slot, which keeps the remaining indexes valid.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.EnabledCalled || b.IsDestroyed)
            {
                continue;
            }

            try
            {
                call(b);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"{b.GetType().Name}.{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    private void DisableSubtree(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b)
                {
                    Disable(b);
                }
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DisableSubtree(children[i]);
        }
    }

    private void DestroyCalls(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // A behaviour that was never awakened gets no OnDestroy.
            if (components[i] is Behaviour { Awoken: true, IsDestroyed: false } b)
            {
                SafeCall(b, "OnDestroy", static x => ((Behaviour)x).OnDestroy());
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyCalls(children[i]);
        }
    }

    private void Release(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is Behaviour b)
            {
                _engine.Routines.StopAll(b);
                // Repeated here because an OnDestroy callback can re-enable its behaviour and so
                // put it back in the lists.
                _update.Remove(b);
                _lateUpdate.Remove(b);
            }

            if (!c.IsDestroyed)
            {
                c.MarkDestroyed();
                SafeCall(c, "OnRemoved", static x => x.OnRemoved());
            }
        }

        foreach (var child in o.ChildList)
        {
            Release(child);
        }

        // Written directly instead of through ChangeActivation, since the OnDisable calls have
        // already been made.
        o.SetActiveInHierarchy(false);
        o.MarkDestroyed();
    }

    /// <summary>An ordered list whose removals leave holes until the next compaction, so it can be walked while it changes.</summary>
    private sealed class SlotList(bool isLate)
    {
        private readonly List<Behaviour?> _items = [];
        private int _holes;

        public int Count => _items.Count;

        public Behaviour? this[int index] => _items[index];

        public void Add(Behaviour b)
        {
            // A slot of zero or more means the behaviour is already listed, so it keeps its place
            // and is not called twice per frame.
            if (Slot(b) >= 0)
            {
                return;
            }

            SetSlot(b, _items.Count);
            _items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            var slot = Slot(b);
            if (slot < 0)
            {
                return;
            }

            _items[slot] = null;
            SetSlot(b, -1);
            _holes++;
        }

        public void Compact()
        {
            if (_holes == 0)
            {
                return;
            }

            // Slides live entries down in order and renumbers them. With [A, null, B], B moves
            // from slot 2 to slot 1, write ends at 2 and the one leftover entry is cut.
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var b = _items[read];
                if (b is null)
                {
                    continue;
                }

                _items[write] = b;
                SetSlot(b, write);
                write++;
            }

            _items.RemoveRange(write, _items.Count - write);
            _holes = 0;
        }

        /// <summary>
        /// The index lives on the behaviour, one per list, so removal needs no search; -1 means not
        /// listed.
        /// </summary>
        private int Slot(Behaviour b) => isLate ? b.LateUpdateSlot : b.UpdateSlot;

        private void SetSlot(Behaviour b, int slot)
        {
            if (isLate)
            {
                b.LateUpdateSlot = slot;
            }
            else
            {
                b.UpdateSlot = slot;
            }
        }
    }
}
