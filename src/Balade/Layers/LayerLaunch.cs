using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>The launchers' way to the layer factory: what the application manager's <c>createLayerFromXPath</c> does, for the layers' host.</summary>
internal static class LayerLaunch
{
    public static SceneObject? CreateLayerFromXPath(Behaviour caller, string operation, string? xpath, SceneObject? parent)
    {
        if (LayerHost.Live is not { } host)
        {
            caller.Engine.Log.Error(caller.GetType().Name + "." + operation + ": there is no VexAppManager; nothing is created for " + xpath);
            return null;
        }

        return LayerFactory.Find(host.Engine, caller.GetType().Name + "." + operation)?.createLayerFromXPath(xpath, parent);
    }
}
