using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>The layer factory as the launchers see it: a layer element found by XPath in the application document, created under a parent.</summary>
public interface IXPathLayerFactory
{
    /// <summary>The created layer, or null; a null parent means the factory's default (the main canvas).</summary>
    SceneObject? createLayerFromXPath(string? pXpath, SceneObject? pParentLayer);
}

/// <summary>Where the launchers reach the factory: the one in the engine's services.</summary>
internal static class LayerFactorySeam
{
    public static SceneObject? CreateLayerFromXPath(Behaviour caller, string operation, string? xpath, SceneObject? parent)
    {
        var factory = caller.Engine.Services.Get<IXPathLayerFactory>();
        if (factory is null)
        {
            caller.Engine.Log.Error(caller.GetType().Name + "." + operation + ": no layer factory is set; nothing is created for " + xpath);
            return null;
        }

        return factory.createLayerFromXPath(xpath, parent);
    }
}
