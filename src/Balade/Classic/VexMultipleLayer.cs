using System.Globalization;
using Balade.Platform.Scene;

namespace VEXALO;

/// <summary>
/// Creates its child layers by name, all together (or only the first), and loads or replaces them on
/// request; a name it does not know goes to the layer above. The layers list holder at the top of the
/// chain is one of these that creates nothing by itself.
/// </summary>
public sealed class VexMultipleLayer : VexLayerI
{
    /// <summary>Seconds the replaced layers stay on screen under the new one.</summary>
    public const double ReplaceDelay = 0.3;

    public bool mNoInitialization;

    public override void initializeElemAux()
    {
        if (mNoInitialization)
        {
            return;
        }

        var children = ChildLayers();
        if (Attribute("loadAtStartup") == "first")
        {
            if (children.Count > 0)
            {
                VexManageUI.loadUIElemXml(children[0], GameObject);
            }

            return;
        }

        foreach (var child in children)
        {
            VexManageUI.loadUIElemXml(child, GameObject);
        }
    }

    public override void loadLayer(string pLayerNameAndParams)
    {
        var colon = pLayerNameAndParams.IndexOf(':', StringComparison.Ordinal);
        var name = colon < 0 ? pLayerNameAndParams : pLayerNameAndParams[..colon];
        if (HasLiveChild(name))
        {
            Engine.Log.Warning("loadLayer - layer already exist: " + name);
            return;
        }

        var children = ChildLayers();
        Engine.Log.Info($"{Name} - {mXmlElem?.Name} - loadLayer: {children.Count.ToString(CultureInfo.InvariantCulture)}");
        var element = VexManageUI.FindLayerElement(mXmlElem, name);
        if (element is not null)
        {
            var created = VexManageUI.loadUIElemXml(element, GameObject);
            if (colon >= 0 && created?.GetComponent<VexUIElemI>() is not null)
            {
                created.SendMessage("setParams", pLayerNameAndParams[(colon + 1)..]);
            }

            return;
        }

        Engine.Log.Info(Name + " - send to parent - loadLayer: " + pLayerNameAndParams);
        PassUp("loadLayer", pLayerNameAndParams);
    }

    /// <summary>Loads the requested layer over the ones shown now, which go <see cref="ReplaceDelay"/> seconds later.</summary>
    public override void closeAndLoadLayer(string pLayerNameAndParams)
    {
        var name = NameOf(pLayerNameAndParams);
        if (HasLiveChild(name))
        {
            Engine.Log.Warning("loadLayer - layer already exist: " + name);
            return;
        }

        // The layers to replace are the ones here now, not the one about to be loaded; the layer's own elements
        // (an attract video over every screen) are part of it and stay.
        var replaced = GameObject.Children.Where(c => !c.IsPendingDestroy && !c.IsDestroyed && c.GetComponent<VexLayerI>() is not null).ToArray();
        StartRoutine(DestroyLater(replaced));
        loadLayer(pLayerNameAndParams);
    }

    private bool HasLiveChild(string name) =>
        GameObject.Children.Any(c => c.Name == name && !c.IsPendingDestroy && !c.IsDestroyed);

    private IEnumerator<Wait?> DestroyLater(SceneObject[] replaced)
    {
        yield return Wait.Seconds(ReplaceDelay);
        foreach (var o in replaced)
        {
            if (o.GetComponent<VexApp>() is null)
            {
                Engine.Destroy(o);
            }
        }

        // The replaced screens' pictures go once they are, rather than at the next periodic release.
        Engine.Services.Get<Balade.Platform.Assets.AssetLoader>()?.ReleaseUnusedSoon();
    }
}
