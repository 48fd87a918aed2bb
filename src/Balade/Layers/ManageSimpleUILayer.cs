namespace Balade.Layers;

/// <summary>A single screen that closes itself; a modal one closes without moving the layers below it.</summary>
public class ManageSimpleUILayer : ManageRootLayer
{
    public void closeCurrentLayerNext()
    {
        if (AlreadyClosed("closeCurrentLayerNext"))
        {
            return;
        }

        if (mIsModal)
        {
            Engine.Log.Info("ManageSimpleUILayer - closeCurrentLayerNext - Modal");
            RunEventList("events/onclosemodal");
        }
        else
        {
            Engine.Log.Info("ManageSimpleUILayer - closeCurrentLayerNext");
            RunEventList("events/onclose");
            NotifyParent(ChildClosedNext);
        }

        Engine.Destroy(GameObject);
    }
}
