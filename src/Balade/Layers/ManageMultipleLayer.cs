using System.Xml;

namespace Balade.Layers;

/// <summary>A group: creates every child layer of its element when it starts and lives until an ancestor removes it.</summary>
public class ManageMultipleLayer : ManageRootLayer
{
    public List<XmlNode>? mNodesList;

    public int mCurrentLayerIndex;

    protected override void Start()
    {
        mCurrentLayerIndex = 0;
        mNodesList = ChildLayerElements();
        foreach (var node in mNodesList)
        {
            CreateChild(node);
        }
    }
}
