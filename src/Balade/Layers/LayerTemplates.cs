using Balade.Core.Resources;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Layers;

/// <summary>A freshly loaded template instance at the top of the scene, owned by whoever asked for it.</summary>
/// <param name="Instance">The loaded instance; the factory copies it and destroys it.</param>
/// <param name="Active">Whether the template's root is active: the copy is activated when it is.</param>
public sealed record LayerTemplateInstance(SceneObject Instance, bool Active);

/// <summary>Where the layer factory gets its template instances; an engine service may replace the default.</summary>
public interface ILayerTemplateSource
{
    /// <summary>A new instance of the template at <paramref name="resourcePath"/>, or null when there is none.</summary>
    LayerTemplateInstance? LoadInstance(string resourcePath);
}

/// <summary>Chooses where the layer factory's templates come from.</summary>
public static class LayerTemplateSources
{
    /// <summary>
    /// The engine's source if one is set; else the app's resource loader when the scene has its resource
    /// manager (which the loader needs), else the template loader alone.
    /// </summary>
    public static ILayerTemplateSource For(Engine engine)
    {
        if (engine.Services.Get<ILayerTemplateSource>() is { } source)
        {
            return source;
        }

        return VexResourcesManager.mInstance is { IsDestroyed: false } manager && manager.Engine == engine
            ? new VexDownloadLayerSource(engine)
            : new TemplateLayerSource(engine);
    }
}

/// <summary>
/// Templates through the engine's template loader (built-in resources, then the bundles the asset resolver
/// knows). The instance is built inactive: it exists only to be copied, so none of its behaviours ever runs.
/// </summary>
public sealed class TemplateLayerSource : ILayerTemplateSource
{
    private readonly Engine _engine;

    public TemplateLayerSource(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public LayerTemplateInstance? LoadInstance(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            return null;
        }

        try
        {
            var template = TemplateLoader.For(_engine).Get(resourcePath);
            var inactive = template with { Roots = [template.Root with { Active = false }] };
            var instance = TemplateInstantiator.Instantiate(_engine, inactive);
            return new LayerTemplateInstance(instance, template.Root.Active);
        }
        catch (TemplateException e)
        {
            _engine.Log.Error("TemplateLayerSource.LoadInstance: " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// Templates through the app's resource loader: the built-in resources, then the visit's resource bundle of
/// that path. The loader hands out a live instance at the top of the scene, which the factory copies and destroys.
/// </summary>
public sealed class VexDownloadLayerSource : ILayerTemplateSource
{
    private readonly Engine _engine;

    public VexDownloadLayerSource(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public LayerTemplateInstance? LoadInstance(string resourcePath)
    {
        var download = new VexDownload<SceneObject>(_engine);
        download.StartDownloadSynchrone(resourcePath);
        return download.mResource?.mValue is { IsDestroyed: false } instance ? new LayerTemplateInstance(instance, instance.ActiveSelf) : null;
    }
}
