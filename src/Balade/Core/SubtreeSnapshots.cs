using System.Runtime.CompilerServices;
using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// The components of a subtree (inactive included, parent first, transforms left out), kept per subtree
/// root until the scene's structure changes. A layer's dispatch sends one message per element to the same
/// subtree, so the walk is done once for all of them. A delivery reads a snapshot that never changes under
/// it: when a receiver changes the scene, the next delivery builds a new one.
/// </summary>
internal static class SubtreeSnapshots
{
    private static readonly ConditionalWeakTable<SceneObject, Snapshot> Cache = new();

    /// <summary>The current snapshot of the subtree, held until <see cref="Release"/>.</summary>
    public static Snapshot Acquire(SceneObject root)
    {
        var snapshot = Cache.GetValue(root, static _ => new Snapshot());
        var version = root.Engine.Scene.StructureVersion;
        if (snapshot.Version != version)
        {
            if (snapshot.Readers > 0)
            {
                // An outer delivery is still reading this one; it keeps it, the cache gets a fresh one.
                snapshot = new Snapshot();
                Cache.AddOrUpdate(root, snapshot);
            }

            snapshot.Fill(root, version);
        }

        snapshot.Readers++;
        return snapshot;
    }

    public static void Release(Snapshot snapshot) => snapshot.Readers--;

    internal sealed class Snapshot
    {
        private Component[] _items = [];

        public long Version { get; private set; } = -1;

        public int Count { get; private set; }

        public int Readers { get; set; }

        public Component this[int index] => _items[index];

        public void Fill(SceneObject root, long version)
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
            Collect(root);
            Version = version;
        }

        private void Collect(SceneObject o)
        {
            var components = o.Components;
            for (var i = 1; i < components.Count; i++)
            {
                var component = components[i];
                if (component.IsDestroyed)
                {
                    continue;
                }

                if (Count == _items.Length)
                {
                    Array.Resize(ref _items, Math.Max(16, _items.Length * 2));
                }

                _items[Count++] = component;
            }

            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i]);
            }
        }
    }
}
