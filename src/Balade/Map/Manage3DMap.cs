/*
 * Turns the POI elements of a layer's XML into marker objects, and keeps the main ones paired with
 * their elements so that a language change can write their titles again. initLayer finds or
 * creates the root object, then runs CreateMain and CreateKind, which load a template and hand
 * each element to Make; Make checks the position, instantiates the template, fills in the marker
 * and lists it. An element without a usable position, or a template that does not load, is logged
 * and skipped while the rest is still built. ShowTargetUser handles the visitor's marker, and
 * Update finishes that work when the map camera had no target yet.
 */
using System.Globalization;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Codecs;
using Balade.Core.Messages;
using Balade.Core.Resources;
using Balade.Geo;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Map;

/// <summary>
/// The 3D map layer's builder: on "initLayer" it makes one marker per POI element of the layer element, in
/// four kinds (main, annex, view, indicative), under the object "RootPOIs", and shows the visitor's marker
/// "TargetUser"; on "updateLanguage" it retitles the main POIs it made.
/// </summary>
public sealed class Manage3DMap : Behaviour
{
    public const string RootPOIsName = "RootPOIs";
    public const string TargetUserName = "TargetUser";
    public const string IndicativeTemplate = "Prefabs/POI_indicatif";

    /// <summary>
    /// These three names are joined to "Prefabs/" while initLayer runs, so they must be set before
    /// it; IndicativeTemplate already holds its whole path.
    /// </summary>
    public string mPOIPrefabName = "POI";
    public string mPOI_annexePrefabName = "POI_annexe";
    public string mPOI_viewPrefabName = "POI_view";
    public XmlElement? mLayerElem;
    public SceneObject? mRootPOIs;

    /// <summary>
    /// Element is the node of the layer's own XML, kept so that updateLanguage can read the title
    /// again without searching for the POI.
    /// </summary>
    private readonly List<(VexPOIOnMap Marker, XmlElement Element)> _main = [];
    /// <summary>
    /// Markers are appended and never removed, even once destroyed, so an index keeps its meaning:
    /// MapLabels and MapPointer hold state by index into this list and test IsDestroyed.
    /// </summary>
    private readonly List<VexPOIOnMap> _all = [];
    /// <summary>
    /// Set when ShowTargetUser finds a map camera without a target; Update clears it on the first
    /// frame where it finds one with a target.
    /// </summary>
    private bool _targetPending;

    /// <summary>Every marker made, in document order within each kind: main, annex, view, then indicative POIs.</summary>
    public IReadOnlyList<VexPOIOnMap> Markers => _all;

    /// <summary>The main POIs made, in document order (numbered 1, 2, 3 ...).</summary>
    public int MainCount => _main.Count;

    public void initLayer(XmlElement pLayerElem)
    {
        if (pLayerElem is null)
        {
            Engine.Log.Error("Manage3DMap.initLayer: no layer element");
            return;
        }

        mLayerElem = pLayerElem;
        // Cleared so that the search alone decides: a RootPOIs object among the direct children is
        // reused, otherwise a new one is made.
        mRootPOIs = null;
        foreach (var child in GameObject.Children)
        {
            if (child.Name == RootPOIsName)
            {
                mRootPOIs = child;
                break;
            }
        }

        if (mRootPOIs is null)
        {
            mRootPOIs = new SceneObject(Engine, RootPOIsName);
            mRootPOIs.SetParent(GameObject, worldPositionStays: false);
        }

        Engine.Log.Warning("Manage3DMap.initLayer - mRootPOIs parent: " + (mRootPOIs.Parent?.Name ?? string.Empty));
        // The order of these four calls is the order of Markers, which MapPointer follows when Tab
        // moves the focus; moving a call changes the keyboard order.
        CreateMain(pLayerElem);
        CreateKind(pLayerElem, POIKind.Annex, "poi_annexe", "Prefabs/" + mPOI_annexePrefabName, "POI_annexe");
        CreateKind(pLayerElem, POIKind.View, "poi_view", "Prefabs/" + mPOI_viewPrefabName, "POI_view");
        CreateKind(pLayerElem, POIKind.Indicative, "poi_indicatif", IndicativeTemplate, "POI_indicatif");
        ShowTargetUser();
    }

    public void updateLanguage()
    {
        // Before initLayer there is nothing to retitle.
        if (mLayerElem is null)
        {
            return;
        }

        // Only titles are written again; the numbers set by CreateMain stay. A POI without a title
        // node keeps the text it has.
        foreach (var (marker, element) in _main)
        {
            if (marker.IsDestroyed)
            {
                continue;
            }

            if (element.SelectSingleNode("text[@id='title']") is { } title)
            {
                VexAppManager.setText(marker.Transform, "title", title);
            }
            else
            {
                Engine.Log.Error("Manage3DMap.updateLanguage: can't find text[@id='title'] of POI " + marker.mPOIName);
            }
        }
    }

    /// <summary>
    /// While the flag is set, the scene is searched on every frame; afterwards the flag's test
    /// comes first and spares the search.
    /// </summary>
    protected override void Update()
    {
        // The first map camera hides its target when it starts: the visitor's marker is shown once it has.
        if (_targetPending && Engine.Scene.FindObjectOfType<CameraOrbitalNavigation>() is { mTarget: { } target })
        {
            _targetPending = false;
            Engine.Log.Info("----------- Manage3Dmap --> show Target user ------------");
            target.SetActive(true);
        }
    }

    private void CreateMain(XmlElement layer)
    {
        var nodes = layer.SelectNodes("poi");
        var count = nodes?.Count ?? 0;
        Engine.Log.Info("poi - lNodesList count: " + count.ToString(CultureInfo.InvariantCulture));
        // The count is tested before Template is called, so a layer without main POIs loads no
        // template.
        if (nodes is null || count == 0 || Template("Prefabs/" + mPOIPrefabName) is not { } template)
        {
            return;
        }

        var i = 1;
        foreach (XmlElement element in nodes)
        {
            Engine.Log.Info("Manage3DMap - initLayer: POI" + i.ToString(CultureInfo.InvariantCulture));
            if (Make(template, element, POIKind.Main) is { } marker)
            {
                VexAppManager.setText(marker.Transform, "number", i.ToString(CultureInfo.InvariantCulture));
                _main.Add((marker, element));
            }

            // Advances even when Make returned null, so a number is the POI's place in the
            // document: if the second of three is left out, the markers read 1 and 3 and MainCount
            // is 2.
            i++;
        }
    }

    /// <summary>
    /// Serves the kinds other than main. Their markers get no number and no entry in _main, so
    /// updateLanguage leaves their titles alone.
    /// </summary>
    private void CreateKind(XmlElement layer, POIKind kind, string elementName, string templatePath, string logName)
    {
        var indicative = kind == POIKind.Indicative;
        var nodes = layer.SelectNodes(elementName);
        var count = nodes?.Count ?? 0;
        if (!indicative)
        {
            Engine.Log.Info(elementName + " - lNodesList count: " + count.ToString(CultureInfo.InvariantCulture));
        }

        if (nodes is null || count == 0 || Template(templatePath) is not { } template)
        {
            return;
        }

        var i = 1;
        foreach (XmlElement element in nodes)
        {
            Engine.Log.Info("Manage3DMap - initLayer: " + logName + i.ToString(CultureInfo.InvariantCulture) + " - " + element.GetAttribute("id"));
            var marker = Make(template, element, kind);
            if (marker is not null && kind == POIKind.Annex)
            {
                SetIcon(marker, element);
            }

            i++;
        }
    }

    /// <summary>
    /// Null makes the caller skip that whole kind; catching the exception here lets initLayer go on
    /// to the next kind.
    /// </summary>
    private TemplateDefinition? Template(string path)
    {
        try
        {
            return TemplateLoader.For(Engine).Get(path);
        }
        catch (TemplateException e)
        {
            Engine.Log.Error("Manage3DMap.initLayer: can't load the POI template " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>One marker from its element; null (and a line in the log) when the element cannot place one.</summary>
    private VexPOIOnMap? Make(TemplateDefinition template, XmlElement element, POIKind kind)
    {
        var indicative = kind == POIKind.Indicative;
        var id = element.GetAttribute("id");
        // Checked before anything is instantiated, so a rejected element leaves no object under
        // the root.
        if (!TryPosition(element, out var latitude, out var longitude, out var problem))
        {
            Engine.Log.Error("Manage3DMap.initLayer: POI '" + id + "' is left out: " + problem);
            return null;
        }

        SceneObject created;
        try
        {
            created = TemplateLoader.For(Engine).Instantiate(template, mRootPOIs);
        }
        catch (TemplateException e)
        {
            Engine.Log.Error("Manage3DMap.initLayer: can't instantiate the POI template for '" + id + "': " + e.Message);
            return null;
        }

        var marker = created.GetComponent<VexPOIOnMap>() ?? created.AddComponent<VexPOIOnMap>();
        marker.mPOIName = id;
        created.Name = id;
        marker.Kind = kind;
        // True for view and indicative POIs as well as annex ones; Kind is what tells them apart.
        marker.mIsPOIAnnexe = kind != POIKind.Main;
        marker.mIsPOIindicatif = indicative;
        // An indicative POI, or one whose attribute is missing or unreadable, keeps the scale
        // factor its component already has.
        if (!indicative && TryScaleFactor(element.GetAttribute("scalefactor"), out var factor))
        {
            marker.mScaleFactor = factor;
        }

        // Latitude goes in Z and longitude in W: a position of 48.5, 2.25 becomes (0, 0, 48.5,
        // 2.25).
        marker.mPosition_Lambert_WGS = new System.Numerics.Vector4(0f, 0f, latitude, longitude);
        if (element.SelectSingleNode("text[@id='title']") is { } title)
        {
            VexAppManager.setText(created.Transform, "title", title);
        }
        else
        {
            Engine.Log.Error("Manage3DMap - initLayer: can't find text[@id='title']");
        }

        _all.Add(marker);
        return marker;
    }

    /// <summary>
    /// The coordinates count only when the result is true; after a range failure they still hold
    /// the rejected numbers.
    /// </summary>
    private static bool TryPosition(XmlElement element, out float latitude, out float longitude, out string problem)
    {
        latitude = longitude = 0f;
        if (element.SelectSingleNode("vector2[@param='position']") is not { } node)
        {
            problem = "it has no vector2 with param=\"position\"";
            return false;
        }

        try
        {
            var v = VexXmlParserUtils.ReadVector2(node);
            latitude = v.X;
            longitude = v.Y;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }

        // NaN needs the finite test, since its comparisons with 90 and 180 are false. The limits
        // themselves are accepted: 90, 180 passes and 120, 30 does not.
        if (!float.IsFinite(latitude) || !float.IsFinite(longitude) || MathF.Abs(latitude) > 90f || MathF.Abs(longitude) > 180f)
        {
            problem = "its position is not a latitude and a longitude";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    // The device's own number format first, as content made on the device writes it; then the invariant one.
    private static bool TryScaleFactor(string text, out float factor)
    {
        factor = 1f;
        if (text.Length == 0)
        {
            return false;
        }

        // With a decimal comma on the device, "1,5" is read by the first parse, while "1.5" fails
        // there and is read by the second. A failed parse sets factor to 0, so callers use it only
        // on true.
        return (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out factor)
                || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out factor))
            && float.IsFinite(factor);
    }

    private void SetIcon(VexPOIOnMap marker, XmlElement element)
    {
        // Without an icon element the template's icon stays, and nothing is logged.
        if (element.SelectSingleNode("image[@id='icone']") is not XmlElement image)
        {
            return;
        }

        var path = image.FirstChild?.InnerText.Trim() ?? string.Empty;
        if (path.Length == 0)
        {
            Engine.Log.Error("Manage3DMap.initLayer: the icon of POI '" + marker.mPOIName + "' names no picture");
            return;
        }

        var download = new VexDownload<Sprite>(Engine);
        // The sprite is read on the next line, so the load must be over when this call returns.
        download.StartDownloadSynchrone(path);
        var sprite = download.mResource?.mValue;
        if (VexaloHelper.FindWithNameBackWards(marker.GameObject, "Etiquette")?.GetComponent<Image>() is not { } icon)
        {
            return;
        }

        // A picture that does not load leaves the template's own icon rather than a blank square.
        if (sprite is null)
        {
            Engine.Log.Error("Manage3DMap.initLayer: the icon '" + path + "' of POI '" + marker.mPOIName + "' does not load");
            return;
        }

        icon.Sprite = sprite;
    }

    /// <summary>
    /// Looks under the scene's "Root" first, then under this object.
    /// </summary>
    private void ShowTargetUser()
    {
        var root = Engine.Scene.Find("Root");
        var target = VexaloHelper.FindHiddenByName(root, TargetUserName) ?? VexaloHelper.FindHiddenByName(GameObject, TargetUserName);
        if (target is not null)
        {
            Engine.Log.Info("----------- Manage3Dmap --> show Target user ------------");
            target.SetActive(true);
        }

        // A map camera that has not started yet will make (or hide) its target at its start.
        _targetPending = Engine.Scene.FindObjectOfType<CameraOrbitalNavigation>(includeInactive: true) is { mTarget: null };
    }
}
