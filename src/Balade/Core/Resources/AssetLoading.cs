using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Core.Resources;

/// <summary>
/// How the app's loaders use the engine's asset loader: a template object is stored as a
/// <see cref="TemplateDefinition"/> and handed out as a new instance; every other asset type is itself.
/// </summary>
internal static class AssetLoading
{
    /// <summary>The engine's asset loader with the app's asset types known to it, or null (logged) when none is installed.</summary>
    public static AssetLoader? LoaderOf(Engine engine)
    {
        var loader = engine.Services.Get<AssetLoader>();
        if (loader is null)
        {
            engine.Log.Error("VexDownload: no asset loader is installed on the engine");
            return null;
        }

        if (!loader.Decoders.TryGet(typeof(TemplateDefinition), out _))
        {
            TemplateAssets.RegisterDecoder(loader.Decoders, engine.Types);
        }

        if (!loader.Decoders.TryGet(typeof(AudioClip), out _))
        {
            AudioClipDecoder.Register(loader.Decoders);
        }

        return loader;
    }

    /// <summary>The type the asset loader reads for a requested type.</summary>
    public static Type StoredType(Type requested) => requested == typeof(SceneObject) ? typeof(TemplateDefinition) : requested;

    public static object? LoadBuiltin(Engine engine, string path, Type requested) =>
        LoaderOf(engine)?.Load(path, StoredType(requested));

    /// <summary>The built-in load on a worker, or null when there is no asset loader.</summary>
    public static AssetLoadOperation? LoadBuiltinAsync(Engine engine, string path, Type requested) =>
        LoaderOf(engine)?.LoadAsync(path, StoredType(requested));

    /// <summary>What a loader hands out for <paramref name="asset"/>: a new top-level instance for a template, else the asset itself.</summary>
    public static T? Produce<T>(Engine engine, object asset, string path, string operation)
        where T : class
    {
        if (typeof(T) != typeof(SceneObject))
        {
            return asset as T;
        }

        if (asset is not TemplateDefinition template)
        {
            return null;
        }

        try
        {
            return TemplateInstantiator.Instantiate(engine, template, parent: null) as T;
        }
        catch (TemplateException e)
        {
            engine.Log.Error($"VexDownload.{operation}: the template '{path}' cannot be instantiated: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The bundle file of <paramref name="path"/>, or "" for a path that could name a file outside the bundle
    /// folder (a ".." segment, a rooted path): content paths come from downloaded documents.
    /// </summary>
    public static string BundlePathOf(VisitPackagePaths paths, string path) =>
        ResourcePaths.Normalize(path) is { } safe ? paths.BundleFile(safe) : string.Empty;
}
