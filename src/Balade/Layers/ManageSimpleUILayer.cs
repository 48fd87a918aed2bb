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

            // Marked before the parent hears of it: the parent sequence sees this layer as closing and
            // does not close it a second time.
            Engine.Destroy(GameObject);
            NotifyParent(ChildClosedNext);
            return;
        }

        Engine.Destroy(GameObject);
    }
}
