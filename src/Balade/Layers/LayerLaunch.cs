using Balade.Core.App;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>The launchers' way to the layer factory: the application manager's <c>createLayerFromXPath</c>.</summary>
internal static class LayerLaunch
{
    public static SceneObject? CreateLayerFromXPath(Behaviour caller, string operation, string? xpath, SceneObject? parent)
    {
        if (VexAppManager.mInstance is not { IsDestroyed: false } manager)
        {
            caller.Engine.Log.Error(caller.GetType().Name + "." + operation + ": there is no VexAppManager; nothing is created for " + xpath);
            return null;
        }

        return manager.createLayerFromXPath(xpath, parent);
    }
}
