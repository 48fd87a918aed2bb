using System.Runtime.CompilerServices;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Core.Messages;

/// <summary>
/// The behaviours of a subtree (inactive included, parent first), kept per subtree
/// root until the scene's structure changes. A layer's dispatch sends one message per element to the same
/// subtree, so the walk is done once for all of them. A delivery reads a snapshot that never changes under
/// it: when a receiver changes the scene, the next delivery builds a new one. A snapshot holds its components
/// until the next delivery to the same root or until the root is gone; one found outdated when its last reader
/// is done lets go of them at once. Per message, a snapshot also keeps which of its behaviours answer: a
/// layer element sends each message name many times, and most behaviours answer few of them.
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

    public static void Release(Snapshot snapshot)
    {
        snapshot.Readers--;
        if (snapshot.Readers == 0 && snapshot.IsOutdated)
        {
            snapshot.Clear();
        }
    }

    internal sealed class Snapshot
    {
        private const int RecentRoutes = 8;

        private readonly Dictionary<(string Name, bool HasArgument), MessageRoute> _routes = [];
        private readonly MessageRoute?[] _recentRoutes = new MessageRoute?[RecentRoutes];
        private int _nextRecentRoute;
        private Behaviour[] _items = [];
        private Behaviour[]? _textSetters;
        private SceneGraph? _scene;
        private int _registryVersion = -1;

        public long Version { get; private set; } = -1;

        public int Count { get; private set; }

        public int Readers { get; set; }

        public bool IsOutdated => _scene is not null && _scene.StructureVersion != Version;

        public Behaviour this[int index] => _items[index];

        /// <summary>The behaviours; unchanged while the snapshot has readers.</summary>
        public ReadOnlySpan<Behaviour> Items => _items.AsSpan(0, Count);

        /// <summary>The behaviours that answer the message, worked out on its first delivery to this snapshot.</summary>
        public MessageRoute RouteOf(string name, bool hasArgument, TypeRegistry registry)
        {
            ForgetIfRegistryChanged(registry);

            // Message names mostly come from one cache, so the same message is usually the same string.
            foreach (var recent in _recentRoutes)
            {
                if (recent is not null && ReferenceEquals(recent.Name, name) && recent.HasArgument == hasArgument)
                {
                    return recent;
                }
            }

            if (!_routes.TryGetValue((name, hasArgument), out var route))
            {
                route = MessageRoute.Build(Items, name, hasArgument, registry);
                _routes[(name, hasArgument)] = route;
            }

            _recentRoutes[_nextRecentRoute] = route;
            _nextRecentRoute = (_nextRecentRoute + 1) % RecentRoutes;
            return route;
        }

        /// <summary>The text setters of registered classes, the only receivers of "SetText".</summary>
        public ReadOnlySpan<Behaviour> TextSetters(TypeRegistry registry)
        {
            ForgetIfRegistryChanged(registry);
            if (_textSetters is null)
            {
                var found = new List<Behaviour>();
                foreach (var behaviour in Items)
                {
                    if (behaviour is ITextSetter && registry.IsRegistered(behaviour.GetType()))
                    {
                        found.Add(behaviour);
                    }
                }

                _textSetters = [.. found];
            }

            return _textSetters;
        }

        public void Fill(SceneObject root, long version)
        {
            Clear();
            Collect(root);
            _scene = root.Engine.Scene;
            Version = version;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
            Version = -1;
            ForgetRoutes();
        }

        // A class registered since the routes were made may answer now.
        private void ForgetIfRegistryChanged(TypeRegistry registry)
        {
            if (registry.Version != _registryVersion)
            {
                ForgetRoutes();
                _registryVersion = registry.Version;
            }
        }

        private void ForgetRoutes()
        {
            _routes.Clear();
            Array.Clear(_recentRoutes);
            _textSetters = null;
        }

        private void Collect(SceneObject o)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour { IsDestroyed: false } behaviour)
                {
                    continue;
                }

                if (Count == _items.Length)
                {
                    Array.Resize(ref _items, Math.Max(16, _items.Length * 2));
                }

                _items[Count++] = behaviour;
            }

            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i]);
            }
        }
    }
}
