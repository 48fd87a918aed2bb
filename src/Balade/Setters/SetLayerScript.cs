using System.Globalization;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Messages;
using Balade.Layers;
using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>
/// Answers <c>addlayer</c> elements: opens a layer of the application document (by XPath, else the
/// top-level layer named by the setter's own identifier) under <see cref="ParentLayer"/>, as a modal
/// layer: it closes with its modal list and does not move the layers below it.
/// </summary>
public class SetLayerScript() : VexSetter(ElementName)
{
    public const string ElementName = "addlayer";

    private static readonly System.Text.CompositeFormat DefaultXpath = System.Text.CompositeFormat.Parse(LayerFactory.DefaultXpath);

    /// <summary>Parent of the layers it opens; a <c>parentname</c> replaces it for good.</summary>
    public SceneObject? ParentLayer;

    public void SetAddlayer(object? pArgs) => Receive(pArgs);

    protected override void WriteReceipt() => Engine.Log.Info("Receive message to add Layer: " + Name);

    protected override void OnAccepted(XmlElement element)
    {
        var id = SetterElements.Attribute(element, "id");
        var xpath = SetterElements.Attribute(element, "xpath");
        var parentName = SetterElements.Attribute(element, "parentname");

        // Read for the documents that write it; a layer opened here is modal whatever it says.
        _ = SetterElements.Attribute(element, "ismodal");
        Engine.Log.Info("SetLayerScript - LaunchLayer: " + Name);
        if (xpath.Length == 0)
        {
            xpath = string.Format(CultureInfo.InvariantCulture, DefaultXpath, id);
        }

        var manager = VexAppManager.mInstance is { IsDestroyed: false } m ? m : null;
        if (parentName.Length > 0)
        {
            ParentLayer = VexaloHelper.FindHiddenByName(manager?.mRootObj, parentName);
        }

        if (ParentLayer is null || ParentLayer.IsDestroyed)
        {
            ParentLayer = GameObject;
        }

        if (manager is null)
        {
            Engine.Log.Error("SetLayerScript.SetAddlayer: there is no VexAppManager; nothing is created for " + xpath);
        }
        else if (manager.createLayerFromXPath(xpath, ParentLayer)?.GetComponent<ManageRootLayer>() is { } controller)
        {
            controller.mIsModal = true;
        }

        onSetted();
    }
}
