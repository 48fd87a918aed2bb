using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>
/// Makes the nested canvas on its object draw in the "UILayer" sorting layer, in front of every canvas of
/// the default layer whatever their sorting orders. The layer is added in front of the others when no scene
/// defined it, and the canvas overrides its root's sorting, without which a nested canvas draws with its root.
/// </summary>
public sealed class HackInnerCanvas : Behaviour
{
    public const string LayerName = "UILayer";

    protected override void Start()
    {
        if (GetComponent<Canvas>() is not { } canvas)
        {
            Engine.Log.Error($"HackInnerCanvas.Start: '{Name}' has no canvas");
            return;
        }

        SortingLayers.For(Engine).Add(LayerName);
        canvas.Enabled = true;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = LayerName;
    }
}
