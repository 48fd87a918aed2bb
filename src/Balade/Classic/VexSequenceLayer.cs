using System.Globalization;
using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace VEXALO;

/// <summary>
/// Shows its child layers one at a time, in document order, under a panel drawn behind its own elements.
/// Past either end it keeps the child shown and passes the request to the layer above.
/// </summary>
public sealed class VexSequenceLayer : VexLayerI
{
    public int mCurrentLayerIndex;

    public VexLayerI? mCurrentLayer;

    public SceneObject? mRootPanelSequence;

    // A fallback that names previousLayerWithAttribute itself would otherwise call it again without end.
    private bool _searchingBackwards;

    public override void initializeElemAux()
    {
        if (mRootPanelSequence is null)
        {
            try
            {
                mRootPanelSequence = TemplateLoader.For(Engine).Instantiate(VexManageUI.TemplateFolder + "Panel", GameObject);
                mRootPanelSequence.Name = "RootPanelSequence";
                mRootPanelSequence.SetAsFirstSibling();
            }
            catch (TemplateException e)
            {
                Engine.Log.Error("VexSequenceLayer.initializeElemAux: " + e.Message);
                mRootPanelSequence = GameObject;
            }
        }

        mCurrentLayerIndex = 0;
        mCurrentLayer = null;
        if (ChildLayers().Count > 0)
        {
            LoadChild(0);
        }
    }

    public override void nextLayer()
    {
        var children = ChildLayers();
        mCurrentLayerIndex++;
        if (mCurrentLayerIndex >= children.Count)
        {
            mCurrentLayerIndex = Math.Max(0, children.Count - 1);
            PassUp("nextLayer", string.Empty);
            return;
        }

        CloseCurrent();
        LoadChild(mCurrentLayerIndex);
    }

    public override void previousLayer()
    {
        var children = ChildLayers();
        mCurrentLayerIndex--;
        Engine.Log.Info("Layers list: " + children.Count.ToString(CultureInfo.InvariantCulture));
        if (mCurrentLayerIndex < 0)
        {
            mCurrentLayerIndex = 0;
            PassUp("previousLayer", string.Empty);
            return;
        }

        CloseCurrent();
        LoadChild(mCurrentLayerIndex);
    }

    /// <summary>
    /// Goes back to the nearest earlier child that carries <paramref name="pAttribute"/>. When there is none
    /// the current child stays and the OnPreviousLayerWithAttribute fallback, if any, is sent to this object.
    /// </summary>
    public override void previousLayerWithAttribute(string pAttribute)
    {
        var children = ChildLayers();
        Engine.Log.Info("previousLayerWithAttribute - Layers list: " + children.Count.ToString(CultureInfo.InvariantCulture));
        if (_searchingBackwards)
        {
            Engine.Log.Error($"VexSequenceLayer.previousLayerWithAttribute: '{Name}' was asked again while searching; the request is refused");
            return;
        }

        var found = -1;
        for (var i = Math.Min(mCurrentLayerIndex, children.Count) - 1; i >= 0; i--)
        {
            if (children[i].GetAttribute(pAttribute).Length > 0)
            {
                found = i;
                break;
            }
        }

        if (found >= 0)
        {
            mCurrentLayerIndex = found;
            CloseCurrent();
            LoadChild(found);
            return;
        }

        var fallback = Attribute("OnPreviousLayerWithAttribute");
        if (fallback.Length == 0)
        {
            return;
        }

        var colon = fallback.IndexOf(':', StringComparison.Ordinal);
        var method = colon < 0 ? fallback : fallback[..colon];
        var parameter = colon < 0 ? string.Empty : fallback[(colon + 1)..];
        _searchingBackwards = true;
        try
        {
            // "nextLayer" alone names an operation without a parameter: it is called without one.
            if (parameter.Length == 0)
            {
                GameObject.SendMessage(method);
            }
            else
            {
                GameObject.SendMessage(method, parameter);
            }
        }
        finally
        {
            _searchingBackwards = false;
        }
    }

    public override void gotoLayer(string pLayerName)
    {
        var name = NameOf(pLayerName);
        var children = ChildLayers();
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetAttribute("name") == name)
            {
                mCurrentLayerIndex = i;
                CloseCurrent();
                LoadChild(i);
                return;
            }
        }
    }

    private void CloseCurrent()
    {
        if (mCurrentLayer is not null)
        {
            mCurrentLayer.closeLayer();
            mCurrentLayer = null;
        }
    }

    private void LoadChild(int index)
    {
        XmlElement element = ChildLayers()[index];
        var created = VexManageUI.loadUIElemXml(element, mRootPanelSequence ?? GameObject);
        mCurrentLayer = created?.GetComponent<VexLayerI>();
        if (created is not null && mCurrentLayer is null)
        {
            // Only a layer can be closed again; anything else would stay on screen under the next child.
            Engine.Log.Error($"VexSequenceLayer.nextLayer: '{created.Name}' in '{Name}' is not a layer; it is removed");
            Engine.Destroy(created);
        }
    }
}
