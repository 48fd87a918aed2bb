using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Platform.Assets;

/// <summary>A folder of bundle files, one per resource path: Folder/path + Extension holds the asset of that path.</summary>
public sealed record BundleLocation(string Folder, string Extension);

/// <summary>
/// Loads assets by resource path and type, from the built-in resources and from bundle files, now or on a
/// worker thread. Files are turned into assets by <see cref="Decoders"/>, a table other parts extend;
/// loaded assets are kept in <see cref="Registry"/> so a second load of the same path gives the same asset.
/// Call it from the main thread; only file reads and decoding run on workers.
/// </summary>
public sealed class AssetLoader : IAssetResolver
{
    private readonly Logger _log;
    private Engine? _engine;
    private long _releaseAfterFrame = -1;

    public AssetLoader(BuiltinResources builtin, AssetRegistry? registry = null, AssetDecoderTable? decoders = null, Logger? log = null)
    {
        Builtin = builtin ?? throw new ArgumentNullException(nameof(builtin));
        Registry = registry ?? new AssetRegistry();
        Decoders = decoders ?? AssetDecoderTable.CreateDefault();
        _log = log ?? new Logger();
    }

    /// <summary>
    /// A loader over <paramref name="builtinRoot"/> (the "builtin" folder next to the binary by default),
    /// logging to the engine's log, set in the engine's services as itself and as the <see cref="IAssetResolver"/>.
    /// </summary>
    public static AssetLoader Install(Engine engine, string? builtinRoot = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = new AssetLoader(new BuiltinResources(builtinRoot ?? BuiltinResources.DefaultRoot), log: engine.Log);
        engine.Services.Set(loader);
        engine.Services.Set<IAssetResolver>(loader);
        engine.Services.Set(loader.Registry);
        loader._engine = engine;
        engine.Systems.Add(FramePhase.AfterFrame, "AssetLoader.ReleaseUnusedSoon", loader.ReleaseIfDue);
        return loader;
    }

    public BuiltinResources Builtin { get; }

    public AssetRegistry Registry { get; }

    public AssetDecoderTable Decoders { get; }

    /// <summary>Where <see cref="Resolve"/> looks after the built-in resources, in order.</summary>
    public List<BundleLocation> BundleLocations { get; } = [];

    /// <summary>
    /// The asset at <paramref name="resourcePath"/>: the built-in one, else the first asset of the bundle file
    /// for that path in <see cref="BundleLocations"/> (the path as given, then in lower case), else null.
    /// </summary>
    public object? Resolve(string resourcePath, Type assetType)
    {
        var builtin = Load(resourcePath, assetType);
        if (builtin is not null)
        {
            return builtin;
        }

        var path = ResourcePaths.Normalize(resourcePath);
        if (path is null)
        {
            return null;
        }

        foreach (var location in BundleLocations)
        {
            foreach (var candidate in string.Equals(path, path.ToLowerInvariant(), StringComparison.Ordinal) ? [path] : new[] { path, path.ToLowerInvariant() })
            {
                var file = Path.Combine(location.Folder, candidate + location.Extension);
                if (!File.Exists(file))
                {
                    continue;
                }

                if (!BundleFile.TryOpen(file, out var bundle, out var error))
                {
                    _log.Error($"AssetLoader.Resolve: {error}");
                    continue;
                }

                using (bundle)
                {
                    if (bundle!.FirstAssetName is { } first)
                    {
                        return LoadFromBundle(bundle, first, assetType);
                    }
                }
            }
        }

        return null;
    }

    public T? Resolve<T>(string resourcePath)
        where T : class => Resolve(resourcePath, typeof(T)) as T;

    /// <summary>The built-in asset of <paramref name="assetType"/> at <paramref name="resourcePath"/>, or null.</summary>
    public object? Load(string resourcePath, Type assetType)
    {
        if (Registry.TryGet(resourcePath, assetType, out var cached))
        {
            return cached;
        }

        if (!TryFindBuiltin(resourcePath, assetType, "Load", out var decoder, out var file))
        {
            return null;
        }

        var result = Decode(decoder, file, resourcePath, "Load");
        return Keep(resourcePath, assetType, result);
    }

    public T? Load<T>(string resourcePath)
        where T : class => Load(resourcePath, typeof(T)) as T;

    /// <summary>Starts loading a built-in asset on a worker; an asset already loaded completes at once.</summary>
    public AssetLoadOperation LoadAsync(string resourcePath, Type assetType)
    {
        if (Registry.TryGet(resourcePath, assetType, out var cached))
        {
            return AssetLoadOperation.Completed(cached);
        }

        if (!TryFindBuiltin(resourcePath, assetType, "LoadAsync", out var decoder, out var file))
        {
            return AssetLoadOperation.Completed(null);
        }

        return new AssetLoadOperation(
            () => Decode(decoder, file, resourcePath, "LoadAsync"),
            result => Keep(resourcePath, assetType, result));
    }

    /// <summary>
    /// The asset named <paramref name="assetName"/> in an open bundle, read as <paramref name="assetType"/>, or null
    /// when the bundle does not hold it or it is not of that type (a picture asked for as a sound).
    /// </summary>
    public object? LoadFromBundle(BundleFile bundle, string assetName, Type assetType)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!TryPrepareBundleLoad(bundle, assetName, assetType, "LoadFromBundle", out var key, out var stored, out var decoder, out var cached))
        {
            return cached;
        }

        return Keep(key, assetType, ReadFromBundle(bundle, stored, assetType, decoder, "LoadFromBundle"));
    }

    /// <summary>Reads and decodes a bundle's asset on a worker; keep the bundle open until the operation is done.</summary>
    public AssetLoadOperation LoadFromBundleAsync(BundleFile bundle, string assetName, Type assetType)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!TryPrepareBundleLoad(bundle, assetName, assetType, "LoadFromBundleAsync", out var key, out var stored, out var decoder, out var cached))
        {
            return AssetLoadOperation.Completed(cached);
        }

        return new AssetLoadOperation(
            () => ReadFromBundle(bundle, stored, assetType, decoder, "LoadFromBundleAsync"),
            result => Keep(key, assetType, result));
    }

    /// <summary>Releases every registered asset nothing references; returns how many.</summary>
    public int ReleaseUnused() => Registry.ReleaseUnused();

    /// <summary>
    /// Releases what nobody uses once this frame's destroyed objects are gone and a frame has been drawn without
    /// them: a screen being closed still holds its pictures now, and the last drawing lists still name them.
    /// Several requests before then make one release. A loader no engine runs releases at once.
    /// </summary>
    public void ReleaseUnusedSoon()
    {
        if (_engine is null)
        {
            ReleaseUnused();
            return;
        }

        _releaseAfterFrame = _engine.Time.FrameCount;
    }

    private void ReleaseIfDue()
    {
        if (_releaseAfterFrame < 0 || _engine!.Time.FrameCount <= _releaseAfterFrame)
        {
            return;
        }

        _releaseAfterFrame = -1;
        ReleaseUnused();
    }

    private bool TryFindBuiltin(string resourcePath, Type assetType, string operation, out AssetDecoder decoder, out string file)
    {
        file = string.Empty;
        if (!Decoders.TryGet(assetType, out decoder))
        {
            _log.Error($"AssetLoader.{operation}: no decoder for the asset type {assetType.Name} ('{resourcePath}')");
            return false;
        }

        var found = Builtin.Find(resourcePath, decoder.Extensions);
        if (found is null)
        {
            return false;
        }

        file = found;
        return true;
    }

    private bool TryPrepareBundleLoad(
        BundleFile bundle, string assetName, Type assetType, string operation,
        out string key, out string stored, out AssetDecoder decoder, out object? cached)
    {
        key = string.Empty;
        stored = string.Empty;
        cached = null;
        if (!Decoders.TryGet(assetType, out decoder))
        {
            _log.Error($"AssetLoader.{operation}: no decoder for the asset type {assetType.Name} ('{assetName}' in {bundle.Path})");
            return false;
        }

        var name = bundle.ResolveName(assetName);
        if (name is null)
        {
            _log.Error($"AssetLoader.{operation}: {bundle.Path} holds no asset '{assetName}'");
            return false;
        }

        stored = name;
        key = BundleKey(bundle, name);
        if (Registry.TryGet(key, assetType, out var asset))
        {
            cached = asset;
            return false;
        }

        return true;
    }

    private object? ReadFromBundle(BundleFile bundle, string name, Type assetType, AssetDecoder decoder, string operation)
    {
        var extension = Path.GetExtension(name).ToLowerInvariant();
        if (!decoder.Extensions.Contains(extension))
        {
            // Not an error of the bundle: the caller asked for a type this asset is not.
            _log.Warning($"AssetLoader.{operation}: '{name}' in {bundle.Path} is not a {assetType.Name}");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = bundle.ReadAsset(name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
            _log.Error($"AssetLoader.{operation}: {e.Message}");
            return null;
        }

        return DecodeBytes(decoder, new AssetSource(bytes, NameOf(name), extension, name), operation);
    }

    private object? Decode(AssetDecoder decoder, string file, string resourcePath, string operation)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"AssetLoader.{operation}: cannot read {file}: {e.Message}");
            return null;
        }

        return DecodeBytes(decoder, new AssetSource(bytes, NameOf(file), Path.GetExtension(file).ToLowerInvariant(), resourcePath), operation);
    }

    private object? DecodeBytes(AssetDecoder decoder, AssetSource source, string operation)
    {
        try
        {
            var result = decoder.Decode(source);
            if (result is Asset asset)
            {
                asset.Name = source.Name;
                asset.ResourcePath = source.ResourcePath;
            }

            return result;
        }
        catch (Exception e)
        {
            // Decoders come from several parts of the engine; whatever one raises, the load fails alone.
            _log.Error($"AssetLoader.{operation}: cannot read '{source.Name}{source.Extension}' as {decoder.AssetType.Name}: {e.Message}");
            return null;
        }
    }

    private object? Keep(string key, Type assetType, object? result) =>
        result is Asset asset ? Registry.Register(key, assetType, asset) : result;

    // A bundle's assets are cached per file version, so a bundle replaced by an update is read afresh.
    private static string BundleKey(BundleFile bundle, string name)
    {
        var info = new FileInfo(bundle.Path);
        var stamp = info.Exists ? $"{info.LastWriteTimeUtc.Ticks}:{info.Length}" : "0";
        return $"bundle:{Path.GetFullPath(bundle.Path)}:{stamp}#{name}";
    }

    private static string NameOf(string file) => Path.GetFileNameWithoutExtension(file);
}
