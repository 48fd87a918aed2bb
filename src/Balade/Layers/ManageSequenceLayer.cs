using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>
/// Shows the child layers of its element one at a time: the first when it starts, then the next or previous
/// one each time the current child reports that it closed. Running out either way closes the sequence.
/// A step asked of the sequence itself ("previous" from inside a page, which the page does not answer; a
/// group's own button) first closes the child still showing, so one child is shown at a time. The visit's
/// main layer does not close backwards: "previous" on the visit's first page leaves that page in place.
/// </summary>
public class ManageSequenceLayer : ManageRootLayer
{
    /// <summary>The id of the visit's main layer in the application document.</summary>
    public const string MainLayerId = "MainLayer";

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
        CreateStep(mNodesList.Count > 0 ? mNodesList[0] : null);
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
        if (mCurrentLayerIndex == 0 && mNodesList is { Count: > 0 } && IsVisitMainLayer)
        {
            StayOnFirstPage();
            return;
        }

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
        var created = CreateStep(node);
        if (created is not null)
        {
            Engine.Log.Info("ManageSequenceLayer." + operation + "(" + Name + ") - nextlayer: " + created.Name);
        }
        else
        {
            Engine.Log.Warning("ManageSequenceLayer." + operation + " - mCurrentLayer == null (" + node.InnerXml + ")");
        }
    }

    /// <summary>
    /// Creates one child and makes it the current page, unless it closed while it was being made (an empty
    /// dialogue): the step that its closing started has already made its own page current, and that one stays.
    /// </summary>
    private SceneObject? CreateStep(XmlNode? node)
    {
        var step = ++_steps;
        mCurrentLayer = null;
        var created = CreateChild(node);
        if (step == _steps)
        {
            mCurrentLayer = created;
        }

        return created;
    }

    // Counts the pages made, so that a step nested in the making of a page is seen.
    private int _steps;

    /// <summary>
    /// The visit's main layer (the document's "MainLayer", or the same element opened again) has nobody above
    /// it to go back to: closing it would leave the visitor an empty window.
    /// </summary>
    private bool IsVisitMainLayer =>
        mLayerElem is { } element
        && element.ParentNode == element.OwnerDocument?.DocumentElement
        && element.GetAttribute("id") == MainLayerId;

    /// <summary>
    /// "Previous" on the first page of the visit: the page stays, or, when it closed itself on the way back
    /// (a sequence of its own running out), it is made again.
    /// </summary>
    private void StayOnFirstPage()
    {
        Engine.Log.Info("ManageSequenceLayer.closeCurrentLayerPrev(" + Name + "): the first page of the visit stays");
        if (mCurrentLayer is null || mCurrentLayer.IsDestroyed || mCurrentLayer.IsPendingDestroy)
        {
            ShowChild("closeCurrentLayerPrev");
        }
    }
}
