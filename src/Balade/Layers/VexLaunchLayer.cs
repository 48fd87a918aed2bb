using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>Opens a layer of the application document, by XPath, under a parent found by name (a modal's panel).</summary>
public sealed class VexLaunchLayer : Behaviour
{
    /// <summary>XPath of the layer element to create; content changes it with <see cref="setModalPath"/>.</summary>
    public string mLayerXpath = "modal1";

    /// <summary>Name of the active object to create the layer under; without one, the factory's default parent.</summary>
    public string mParentLayerName = "PanelModal1";

    public void launchLayer()
    {
        var parent = string.IsNullOrEmpty(mParentLayerName) ? null : Engine.Scene.Find(mParentLayerName);
        Engine.Log.Info("VexLaunchLayer.launchLayer: " + (parent is null ? string.Empty : ManageRootLayer.TextFormOf(parent)));
        LayerLaunch.CreateLayerFromXPath(this, "launchLayer", mLayerXpath, parent);
    }

    public void setModalPath(string pPath) => mLayerXpath = pPath;
}
