using System.Runtime.CompilerServices;

namespace Balade.Platform.Assets;

/// <summary>
/// The assets loaded so far, keyed by asset type and resource path, so a second load of a path gives the
/// same asset. <see cref="ReleaseUnused"/> frees what nobody uses any more: an asset stays while its
/// <see cref="Asset.ReferenceCount"/> is above zero or while anything still holds it (a component's field,
/// a cache); otherwise the backend's copy (<see cref="Asset.Native"/>: GPU texture, font, sound) is disposed
/// and the asset forgotten. Holders need not count references for their assets to stay drawable; counting
/// only pins an asset nothing else holds. Used on the main thread only.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type Type, string Path), Entry> _byKey = [];

    /// <summary>How many assets are registered and still alive.</summary>
    public int Count => Live().Count();

    public IEnumerable<Asset> All => Live();

    /// <summary>
    /// Keeps <paramref name="asset"/> under (<paramref name="assetType"/>, <paramref name="resourcePath"/>) and gives
    /// back what is kept there: an asset already registered and alive under that key wins over the new one.
    /// </summary>
    public Asset Register(string resourcePath, Type assetType, Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = (assetType, resourcePath);
        if (_byKey.TryGetValue(key, out var existing) && existing.TryGetAsset(out var kept))
        {
            return kept;
        }

        if (string.IsNullOrEmpty(asset.ResourcePath))
        {
            asset.ResourcePath = resourcePath;
        }

        if (existing is not null)
        {
            // The earlier asset is gone; its backend copies still wait for the next release.
            _orphans.Add(existing);
        }

        _byKey[key] = new Entry(asset);
        return asset;
    }

    public bool TryGet(string resourcePath, Type assetType, out Asset asset)
    {
        if (_byKey.TryGetValue((assetType, resourcePath), out var entry) && entry.TryGetAsset(out asset))
        {
            return true;
        }

        asset = null!;
        return false;
    }

    /// <summary>The first live asset of <paramref name="assetType"/> (or a subtype) whose <see cref="Asset.Name"/> is <paramref name="name"/>.</summary>
    public Asset? Find(string name, Type assetType) =>
        Live().FirstOrDefault(a => assetType.IsInstanceOfType(a) && string.Equals(a.Name, name, StringComparison.Ordinal));

    public T? Find<T>(string name)
        where T : Asset => Find(name, typeof(T)) as T;

    public IEnumerable<T> FindAll<T>()
        where T : Asset => Live().OfType<T>();

    /// <summary>
    /// Frees every registered asset that is unreferenced and no longer held anywhere; returns how many.
    /// It runs a full garbage collection to learn what is still held, so call it between screens or every
    /// few seconds, not every frame.
    /// </summary>
    public int ReleaseUnused()
    {
        Loosen();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);

        var released = 0;
        foreach (var (key, entry) in _byKey.ToList())
        {
            if (!entry.IsAlive)
            {
                _byKey.Remove(key);
                released++;
                _orphans.Add(entry);
            }
        }

        // Parts of an entry (a sprite's texture) may outlive it; they are disposed once they too are gone.
        var disposed = false;
        for (var i = _orphans.Count - 1; i >= 0; i--)
        {
            if (_orphans[i].DisposeDeadParts(ref disposed))
            {
                _orphans.RemoveAt(i);
            }
        }

        if (released > 0 || disposed)
        {
            // What went may include large arrays (a picture kept with its pixels): compacted and decommitted now,
            // their memory goes back to the system instead of staying with the collector. Only then: it costs a
            // whole compaction, too much for a release that found nothing.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        return released;
    }

    /// <summary>Forgets an asset without releasing it (its owner keeps it).</summary>
    public bool Remove(string resourcePath, Type assetType) => _byKey.Remove((assetType, resourcePath));

    private readonly List<Entry> _orphans = [];

    // Kept out of line so no local of this frame keeps an asset alive through the collection that follows.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Loosen()
    {
        foreach (var entry in _byKey.Values)
        {
            entry.Loosen();
        }
    }

    private IEnumerable<Asset> Live()
    {
        foreach (var entry in _byKey.Values)
        {
            if (entry.TryGetAsset(out var asset))
            {
                yield return asset;
            }
        }
    }

    /// <summary>
    /// One registered asset: held strongly from its load until the next release, and afterwards only while
    /// its reference count is above zero; otherwise weakly, with its backend copies remembered for disposal.
    /// </summary>
    private sealed class Entry
    {
        private readonly Part[] _parts;
        private Asset? _strong;

        public Entry(Asset asset)
        {
            _strong = asset;
            _parts = asset is Sprite sprite ? [new Part(asset), new Part(sprite.Texture)] : [new Part(asset)];
        }

        public bool IsAlive => _strong is not null || (_parts[0].TryGet(out var asset) && !asset.IsReleased);

        public bool TryGetAsset(out Asset asset)
        {
            if (_strong is { IsReleased: false } strong)
            {
                asset = strong;
                return true;
            }

            if (_parts[0].TryGet(out asset) && !asset.IsReleased)
            {
                return true;
            }

            asset = null!;
            return false;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Loosen()
        {
            foreach (var part in _parts)
            {
                part.Remember();
            }

            if (_parts[0].TryGet(out var asset) && asset.ReferenceCount > 0 && !asset.IsReleased)
            {
                _strong = asset;
            }
            else
            {
                _strong = null;
            }
        }

        /// <summary>Disposes the backend copies of the parts that are gone (setting <paramref name="disposed"/> when it did); true when none is left.</summary>
        public bool DisposeDeadParts(ref bool disposed)
        {
            var remaining = false;
            foreach (var part in _parts)
            {
                remaining |= !part.DisposeIfDead(ref disposed);
            }

            return !remaining;
        }
    }

    private sealed class Part(Asset asset)
    {
        private readonly WeakReference<Asset> _asset = new(asset);
        private IDisposable? _native;
        private bool _done;

        public bool TryGet(out Asset asset) => _asset.TryGetTarget(out asset!);

        public void Remember()
        {
            if (_asset.TryGetTarget(out var asset) && asset.Native is { } native)
            {
                _native = native;
            }
        }

        /// <summary>True once the asset is gone and its backend copy disposed; <paramref name="disposed"/> is set when this call disposed one.</summary>
        public bool DisposeIfDead(ref bool disposed)
        {
            if (_done)
            {
                return true;
            }

            if (_asset.TryGetTarget(out var asset))
            {
                if (!asset.IsReleased)
                {
                    Remember();
                    return false;
                }

                _done = true;
                return true;
            }

            if (_native is not null)
            {
                _native.Dispose();
                _native = null;
                disposed = true;
            }

            _done = true;
            return true;
        }
    }
}
