using System.Collections.Concurrent;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.Templates;

/// <summary>
/// Templates by resource path: the XML text is fetched once through the engine's
/// <see cref="IAssetResolver"/> (as a <see cref="TextAsset"/>), read and checked once, and the
/// definition is kept; each <see cref="Instantiate(string, SceneObject?)"/> makes a new instance.
/// </summary>
public sealed class TemplateLoader
{
    private readonly Engine _engine;
    private readonly ConcurrentDictionary<string, TemplateDefinition> _cache = new(StringComparer.Ordinal);

    public TemplateLoader(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public int CachedCount => _cache.Count;

    /// <summary>The engine's loader; an engine whose loader was removed from its services throws, naming it.</summary>
    public static TemplateLoader For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Require<TemplateLoader>(EngineSubsystems.InstalledBy);
    }

    internal static TemplateLoader Install(Engine engine)
    {
        var loader = engine.Services.Get<TemplateLoader>();
        if (loader is null)
        {
            loader = new TemplateLoader(engine);
            engine.Services.Set(loader);
        }

        return loader;
    }

    /// <summary>The checked definition of the template at <paramref name="resourcePath"/>; a failure is not cached.</summary>
    public TemplateDefinition Get(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(resourcePath);
        if (_cache.TryGetValue(resourcePath, out var cached))
        {
            return cached;
        }

        var resolver = _engine.Services.Get<IAssetResolver>()
            ?? throw new TemplateException(resourcePath, 0, "no asset resolver is set on the engine");
        object? found;
        try
        {
            found = resolver.Resolve(resourcePath, typeof(TextAsset));
        }
        catch (Exception e)
        {
            throw new TemplateException(resourcePath, 0, $"cannot be loaded: {e.Message}", e);
        }

        if (found is not TextAsset text)
        {
            throw new TemplateException(resourcePath, 0, "no template found at this resource path");
        }

        var definition = TemplateParser.Parse(_engine.Types, text.Bytes, resourcePath);
        if (definition.IsScene)
        {
            throw new TemplateException(resourcePath, 0, "this is a scene file, not a template");
        }

        return _cache.GetOrAdd(resourcePath, definition);
    }

    /// <summary>A template file on disk, read each time (files are for tools and tests).</summary>
    public TemplateDefinition LoadFile(string path) => TemplateParser.Load(_engine.Types, path);

    public SceneObject Instantiate(string resourcePath, SceneObject? parent = null) =>
        TemplateInstantiator.Instantiate(_engine, Get(resourcePath), parent);

    public SceneObject Instantiate(TemplateDefinition template, SceneObject? parent = null) =>
        TemplateInstantiator.Instantiate(_engine, template, parent);

    public void Forget(string resourcePath) => _cache.TryRemove(resourcePath, out _);

    public void ClearCache() => _cache.Clear();
}
