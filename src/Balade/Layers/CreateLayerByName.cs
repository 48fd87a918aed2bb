using System.Globalization;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Opens a layer of the application document by XPath under the main canvas: a dialogue's game button or
/// more-information button, whose fields the dialogue list setter fills.
/// </summary>
public sealed class CreateLayerByName : Behaviour
{
    private const string DialogActiveField = "mIsDialogActive";

    /// <summary>XPath of the layer element to create.</summary>
    public string mLayerName = string.Empty;

    /// <summary>The dialogue list setter whose automatic advance pauses while the new layer is open.</summary>
    public Behaviour? mDialogListScript;

    public void createLayer()
    {
        Engine.Log.Info("CreateLayerByName.createLayer");
        if (string.IsNullOrEmpty(mLayerName))
        {
            return;
        }

        LayerLaunch.CreateLayerFromXPath(this, "createLayer", mLayerName, null);
        if (mDialogListScript is { IsDestroyed: false } dialog
            && !Engine.Types.TrySetMember(dialog, DialogActiveField, "false", CultureInfo.InvariantCulture, out var error))
        {
            Engine.Log.Error("CreateLayerByName.createLayer: " + error);
        }
    }
}
