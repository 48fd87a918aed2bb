namespace Balade.Platform.Assets;

/// <summary>
/// The assets loaded so far, keyed by asset type and resource path. An asset stays here while something
/// holds a reference to it (<see cref="Asset.AddReference"/>); <see cref="ReleaseUnused"/> frees the others.
/// Components that keep an asset (an image's sprite, a source's clip) add a reference while they hold it.
/// Used on the main thread only.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type Type, string Path), Asset> _byKey = [];

    public int Count => _byKey.Count;

    public IEnumerable<Asset> All => _byKey.Values;

    /// <summary>
    /// Keeps <paramref name="asset"/> under (<paramref name="assetType"/>, <paramref name="resourcePath"/>) and gives
    /// back what is kept there: an asset already registered under that key wins over the new one.
    /// </summary>
    public Asset Register(string resourcePath, Type assetType, Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = (assetType, resourcePath);
        if (_byKey.TryGetValue(key, out var existing) && !existing.IsReleased)
        {
            return existing;
        }

        if (string.IsNullOrEmpty(asset.ResourcePath))
        {
            asset.ResourcePath = resourcePath;
        }

        _byKey[key] = asset;
        return asset;
    }

    public bool TryGet(string resourcePath, Type assetType, out Asset asset)
    {
        if (_byKey.TryGetValue((assetType, resourcePath), out asset!) && !asset.IsReleased)
        {
            return true;
        }

        asset = null!;
        return false;
    }

    /// <summary>The first live asset of <paramref name="assetType"/> (or a subtype) whose <see cref="Asset.Name"/> is <paramref name="name"/>.</summary>
    public Asset? Find(string name, Type assetType)
    {
        foreach (var asset in _byKey.Values)
        {
            if (!asset.IsReleased && assetType.IsInstanceOfType(asset) && string.Equals(asset.Name, name, StringComparison.Ordinal))
            {
                return asset;
            }
        }

        return null;
    }

    public T? Find<T>(string name)
        where T : Asset => Find(name, typeof(T)) as T;

    public IEnumerable<T> FindAll<T>()
        where T : Asset => _byKey.Values.OfType<T>().Where(a => !a.IsReleased);

    /// <summary>Releases and forgets every asset that nothing references; returns how many.</summary>
    public int ReleaseUnused()
    {
        var unused = _byKey.Where(p => p.Value.ReferenceCount <= 0 || p.Value.IsReleased).ToList();
        foreach (var (key, asset) in unused)
        {
            _byKey.Remove(key);
        }

        var released = 0;
        foreach (var (_, asset) in unused)
        {
            // A sprite shares its texture; the texture goes only when it is itself unused and unregistered.
            if (asset.IsReleased || IsStillRegistered(asset))
            {
                continue;
            }

            asset.Release();
            released++;
            if (asset is Sprite sprite && sprite.Texture.ReferenceCount <= 0 && !IsStillRegistered(sprite.Texture))
            {
                sprite.Texture.Release();
            }
        }

        return released;
    }

    /// <summary>Forgets an asset without releasing it (its owner keeps it).</summary>
    public bool Remove(string resourcePath, Type assetType) => _byKey.Remove((assetType, resourcePath));

    private bool IsStillRegistered(Asset asset)
    {
        foreach (var other in _byKey.Values)
        {
            if (ReferenceEquals(other, asset))
            {
                return true;
            }
        }

        return false;
    }
}
