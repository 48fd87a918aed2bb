namespace Balade.Layers;

/// <summary>
/// A panorama's camera control, as the 3D layer hands control back to it. The panorama controller of the
/// layer implements it.
/// </summary>
public interface IPanoramaCameraControl
{
    /// <summary>Re-activates the panorama's camera and its camera navigation.</summary>
    void activateCameraAndNavigation();
}

/// <summary>A 3D layer (map, panorama): "next" gives control back to its panorama camera; <see cref="closeCurrent3DLayer"/> removes it.</summary>
public class Manage3DLayer : ManageRootLayer
{
    public void closeCurrent3DLayer()
    {
        if (AlreadyClosed("closeCurrent3DLayer"))
        {
            return;
        }

        Engine.Log.Info("Manage3DLayer - closeCurrent3DLayer");
        RunEventList("events/onclose");
        Engine.Destroy(GameObject);
    }

    public void closeCurrentLayerNext()
    {
        Engine.Log.Info("Manage3DLayer.closeCurrentLayerNext");
        if (GameObject.GetComponent<IPanoramaCameraControl>() is { } pano)
        {
            pano.activateCameraAndNavigation();
        }
        else
        {
            Engine.Log.Error("Manage3DLayer.closeCurrentLayer: ManagePano doesn't exist");
        }
    }
}
