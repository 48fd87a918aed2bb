using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Shows the child layers of its element one at a time: the first when it starts, then the next or previous
/// one each time the current child reports that it closed. Running out either way closes the sequence.
/// A step asked of the sequence itself ("previous" from inside a page, which the page does not answer; a
/// group's own button) first closes the child still showing, so one child is shown at a time.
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
        CloseCurrentChild("closeCurrentLayerNext");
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
        CloseCurrentChild("closeCurrentLayerPrev");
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

        // Marked for destruction before the parent hears of it, so that a parent sequence sees this layer
        // as closing and does not close it a second time.
        Engine.Destroy(GameObject);
        NotifyParent(ChildClosedNext);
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

    /// <summary>
    /// Closes the child still showing when the sequence moves: a child that closed itself (the sender of a
    /// notification) is already marked for destruction and is left alone. The child leaves the way a layer
    /// closes normally: its close list runs (content stops its sound or resets a state there, whichever way
    /// the visitor leaves), then it is destroyed at the end of the frame. It is marked first, so that a
    /// close list that steps this sequence again does not close it twice.
    /// </summary>
    private void CloseCurrentChild(string operation)
    {
        var child = mCurrentLayer;
        if (child is null || child.IsDestroyed || child.IsPendingDestroy)
        {
            return;
        }

        Engine.Log.Info("ManageSequenceLayer." + operation + "(" + Name + ") - close current: " + child.Name);
        Engine.Destroy(child);
        if (child.GetComponent<ManageRootLayer>() is { } controller)
        {
            controller.RunEventList("events/onclose");
        }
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
