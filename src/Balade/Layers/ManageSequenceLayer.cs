using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Shows the child layers of its element one at a time: the first when it starts, then the next or previous
/// one each time the current child reports that it closed. Running out either way closes the sequence.
/// </summary>
public class ManageSequenceLayer : ManageRootLayer
{
    public List<XmlNode>? mNodesList;

    public int mCurrentLayerIndex;

    /// <summary>The child layer created last.</summary>
    public SceneObject? mCurrentLayer;

    protected override void Start()
    {
        mCurrentLayerIndex = 0;
        if (mLayerElem is null)
        {
            return;
        }

        mNodesList = ChildLayerElements();
        mCurrentLayer = CreateChild(mNodesList.Count > 0 ? mNodesList[0] : null);
    }

    public void closeCurrentLayerNext()
    {
        Engine.Log.Info("ManageSequenceLayer(" + Name + ")- closeCurrentLayerNext - current: " + mCurrentLayerIndex);
        if (mNodesList is not null && mCurrentLayerIndex < mNodesList.Count - 1)
        {
            mCurrentLayerIndex++;
            ShowChild("closeCurrentLayerNext");
        }
        else
        {
            closeNext();
        }
    }

    public void closeCurrentLayerPrev()
    {
        Engine.Log.Info("ManageSequenceLayer(" + Name + ")- closeCurrentLayerPrev - current: " + mCurrentLayerIndex);
        if (mNodesList is not null && mCurrentLayerIndex > 0 && mCurrentLayerIndex - 1 < mNodesList.Count)
        {
            mCurrentLayerIndex--;
            ShowChild("closeCurrentLayerPrev");
        }
        else
        {
            closePrev();
        }
    }

    public void closeCurrentLayer() => closeCurrentLayerNext();

    public void childLayerClosedNext() => closeCurrentLayerNext();

    public void childLayerClosedPrev() => closeCurrentLayerPrev();

    public void closeNext()
    {
        if (AlreadyClosed("closeNext"))
        {
            return;
        }

        Engine.Log.Info("ManageSequenceLayer.closeNext - destroy: " + Name);
        RunEventList("events/onclose");
        Engine.Log.Info("ManageSequenceLayer - closeNext --> send childLayerClosedNext: " + TextForm());
        NotifyParent(ChildClosedNext);
        Engine.Destroy(GameObject);
    }

    public void closePrev()
    {
        if (AlreadyClosed("closePrev"))
        {
            return;
        }

        Engine.Log.Info("ManageSequenceLayer.closePrev - destroy: " + Name);
        RunEventList("events/onclose");
        Engine.Destroy(GameObject);
        NotifyParent(ChildClosedPrev);
    }

    private void ShowChild(string operation)
    {
        var node = mNodesList![mCurrentLayerIndex];
        mCurrentLayer = CreateChild(node);
        if (mCurrentLayer is not null)
        {
            Engine.Log.Info("ManageSequenceLayer." + operation + "(" + Name + ") - nextlayer: " + mCurrentLayer.Name);
        }
        else
        {
            Engine.Log.Warning("ManageSequenceLayer." + operation + " - mCurrentLayer == null (" + node.InnerXml + ")");
        }
    }
}
