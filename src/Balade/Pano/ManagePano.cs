using System.Numerics;
using System.Xml;
using Balade.Core.Codecs;
using Balade.Core.Resources;
using Balade.Geo;
using Balade.Layers;
using Balade.Platform.Assets;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Pano;

/// <summary>
/// A panorama layer: a view turned around a fixed point, its picture on an inside-out sphere, its points of
/// interest (<c>poipano</c> elements) placed by direction, or by position on the park's terrain
/// (docs/panoramas.md). While it is shown its camera is the main camera. A POI's layer freezes the view until
/// that layer is gone, however it closed; Escape closes it.
/// </summary>
public sealed class ManagePano : Behaviour, IPanoramaCameraControl
{
    public const string POITemplate = "Prefabs/POIPano";
    public const string RootPOIsName = "RootPOIs";

    public Camera? mCurrentCamera;
    public SceneObject? mCanvasUILayer;
    public XmlElement? mLayerElem;

    /// <summary>The inside-out sphere that shows the picture named by the <c>picture</c> attribute of the layer's <c>panorama</c> element.</summary>
    public MeshRenderer? mSphere;

    /// <summary>Height of the eye above the ground, metres, for POIs placed by position.</summary>
    public float mEyeHeight = 1.7f;

    /// <summary>Resource path of the terrain description the positions are placed on.</summary>
    public string mTerrainFile = "Terrain/park_terrain";

    private readonly List<VexPOIOnPano> _pois = [];
    private readonly List<Camera> _hiddenCameras = [];
    private SceneObject? _openLayer;

    /// <summary>The POIs this panorama made, in document order.</summary>
    public IReadOnlyList<VexPOIOnPano> POIs => _pois;

    /// <summary>True while a POI's layer is open and the view does not follow the finger.</summary>
    public bool IsFrozen => _openLayer is not null;

    public void initLayer(XmlElement pLayerElem)
    {
        mLayerElem = pLayerElem;
        if (pLayerElem is null)
        {
            Engine.Log.Error("ManagePano.initLayer: no layer element");
            return;
        }

        var rootPOIs = FindRootPOIs() ?? new SceneObject(Engine, RootPOIsName, GameObject);
        var nodes = pLayerElem.SelectNodes("poipano")?.OfType<XmlElement>().ToList() ?? [];
        Engine.Log.Info("poi - lNodesList count: " + nodes.Count);
        var place = pLayerElem.SelectSingleNode("panorama") as XmlElement;
        LoadPicture(place?.GetAttribute("picture") ?? string.Empty);
        SetStartView(place);

        var loaded = LayerTemplateSources.For(Engine).LoadInstance(POITemplate);
        if (loaded is null)
        {
            Engine.Log.Error("ManagePano.initLayer: there is no template " + POITemplate + "; the panorama has no points of interest");
            return;
        }

        var places = new POIPlaces(this, pLayerElem);
        var i = 1;
        foreach (var node in nodes)
        {
            Engine.Log.Info("ManagePano - initLayer: POIpano" + i);
            i++;
            var id = node.GetAttribute("id");
            if (places.DirectionOf(node, id) is not { } direction)
            {
                continue;
            }

            var clone = SceneCloner.Clone(loaded.Instance, rootPOIs);
            clone.Name = id;
            clone.SetActive(true);
            var poi = clone.GetComponent<VexPOIOnPano>() ?? clone.AddComponent<VexPOIOnPano>();
            poi.mPOIName = id;
            poi.mManagePano = this;
            poi.mDirection = direction;
            clone.Transform.LocalEulerAngles = new Vector3(direction.X, direction.Y, 0f);
            if (node.SelectSingleNode("text[@id='title']") is XmlElement title)
            {
                poi.setText(VexTextUtils.getTextByLanguage(title));
            }
            else
            {
                Engine.Log.Error("ManagePano.initLayer: poipano " + id + " has no text element with id 'title'");
            }

            _pois.Add(poi);
        }

        // The loaded copy stays hidden, with this layer, so that it goes when the layer goes.
        loaded.Instance.SetActive(false);
        loaded.Instance.SetParent(GameObject, worldPositionStays: false);
    }

    public void activeCamera()
    {
        if (mCurrentCamera is null)
        {
            return;
        }

        _openLayer = null;
        mCurrentCamera.Enabled = true;
        if (mCurrentCamera.GameObject.GetComponent<CameraNavPano>() is { } nav)
        {
            nav.Enabled = true;
        }

        SetPOIsInteractable(true);
    }

    /// <summary>The 3D layer's controller hands control back ("closeCurrentLayerNext" reached the layer).</summary>
    public void activateCameraAndNavigation() => activeCamera();

    /// <summary>A POI opened <paramref name="layer"/>: the view keeps its angles until that layer is gone.</summary>
    public void freezeFor(SceneObject layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (mCurrentCamera is null)
        {
            return;
        }

        _openLayer = layer;
        if (mCurrentCamera.GameObject.GetComponent<CameraNavPano>() is { } nav)
        {
            nav.Enabled = false;
        }

        SetPOIsInteractable(false);
    }

    /// <summary>Turns the view, gliding, to face a POI.</summary>
    public void lookAt(VexPOIOnPano pPOI)
    {
        ArgumentNullException.ThrowIfNull(pPOI);
        if (mCurrentCamera?.GameObject.GetComponent<CameraNavPano>() is { Enabled: true } nav)
        {
            Engine.Log.Info("ManagePano.lookAt: " + pPOI.mPOIName);
            nav.turnTo(pPOI.mDirection.X, pPOI.mDirection.Y);
        }
    }

    /// <summary>Closes the open POI layer as its own close button does.</summary>
    public void closePOILayer()
    {
        if (_openLayer is { IsDestroyed: false, IsPendingDestroy: false } layer)
        {
            Engine.Log.Info("ManagePano.closePOILayer: " + layer.Name);
            if (layer.GetComponent<ManageRootLayer>() is not null)
            {
                layer.SendMessage("closeCurrentLayerNext", SendMessageOptions.DontRequireReceiver);
            }
            else
            {
                Engine.Destroy(layer);
            }
        }
    }

    protected override void OnEnable()
    {
        if (mCurrentCamera is null)
        {
            return;
        }

        mCurrentCamera.GameObject.Tag = Camera.MainCameraTag;
        foreach (var camera in Camera.AllCameras(Engine))
        {
            if (camera != mCurrentCamera && camera.GameObject.Tag == Camera.MainCameraTag && camera.Enabled)
            {
                camera.Enabled = false;
                _hiddenCameras.Add(camera);
            }
        }
    }

    protected override void OnDisable() => RestoreCameras();

    protected override void OnDestroy()
    {
        RestoreCameras();
        foreach (var poi in _pois)
        {
            if (poi is { IsDestroyed: false } && !IsUnderThis(poi.GameObject))
            {
                Engine.Destroy(poi.GameObject);
            }
        }
    }

    protected override void Update()
    {
        if (_openLayer is { } layer && (layer.IsDestroyed || layer.IsPendingDestroy))
        {
            // The POI layer closed itself (its close button answers "closeCurrentLayerNext" on its own).
            Engine.Log.Info("ManagePano: the layer " + layer.Name + " is closed; the view follows the finger again");
            activeCamera();
            return;
        }

        if (_openLayer is not null && Engine.Services.Get<InputState>() is { } input && input.GetKeyDown(Key.Escape))
        {
            closePOILayer();
        }
    }

    private void RestoreCameras()
    {
        foreach (var camera in _hiddenCameras)
        {
            if (!camera.IsDestroyed)
            {
                camera.Enabled = true;
            }
        }

        _hiddenCameras.Clear();
    }

    private void SetPOIsInteractable(bool value)
    {
        foreach (var poi in _pois)
        {
            if (poi.IsDestroyed)
            {
                continue;
            }

            foreach (var control in poi.GameObject.GetComponentsInChildren<Selectable>(includeInactive: true))
            {
                control.Interactable = value;
            }
        }
    }

    // Any active "RootPOIs" of the scene serves, except one going away at the end of this frame (a panorama
    // closing as the next one opens): POIs put there would go with it.
    private SceneObject? FindRootPOIs()
    {
        foreach (var o in Engine.Scene.AllObjects(includeInactive: false))
        {
            if (o.Name == RootPOIsName && o.ActiveInHierarchy && !IsGoing(o))
            {
                return o;
            }
        }

        return null;
    }

    private static bool IsGoing(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.IsPendingDestroy || p.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsUnderThis(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == GameObject)
            {
                return true;
            }
        }

        return false;
    }

    private void LoadPicture(string path)
    {
        if (path.Length == 0)
        {
            return;
        }

        if (mSphere is null)
        {
            Engine.Log.Error("ManagePano.initLayer: the template has no sphere for the picture " + path);
            return;
        }

        var download = new VexDownload<Texture2D>(Engine);
        download.StartDownloadSynchrone(path);
        if (download.mResource?.mValue is { } texture)
        {
            mSphere.Texture = texture;
        }
        else
        {
            Engine.Log.Error("ManagePano.initLayer: the picture " + path + " cannot be loaded");
        }
    }

    private void SetStartView(XmlElement? place)
    {
        if (place?.SelectSingleNode("vector2[@param='view']") is XmlElement view
            && mCurrentCamera?.GameObject.GetComponent<CameraNavPano>() is { } nav)
        {
            var angles = VexXmlParserUtils.ReadVector2(view);
            nav.setAngles(angles.X, angles.Y);
        }
    }

    /// <summary>Where each POI's direction comes from: its pitch and heading, or its position seen from the layer's own.</summary>
    private sealed class POIPlaces(ManagePano pano, XmlElement layer)
    {
        private bool _eyeRead;
        private Vector2? _eye;
        private float _eyeAltitude;
        private ParkAltitudes? _terrain;

        public Vector2? DirectionOf(XmlElement node, string id)
        {
            if (node.SelectSingleNode("vector2[@param='position']") is XmlElement position)
            {
                return VexXmlParserUtils.ReadVector2(position);
            }

            if (node.SelectSingleNode("vector2[@param='gps']") is not XmlElement gps)
            {
                pano.Engine.Log.Error("ManagePano.initLayer: poipano " + id + " has no position (a vector2 with param 'position' or 'gps'); it is left out");
                return null;
            }

            if (Eye() is not { } eye)
            {
                pano.Engine.Log.Error("ManagePano.initLayer: poipano " + id + " is placed by position but the layer's panorama element has no vector2 with param 'gps'; it is left out");
                return null;
            }

            var latLon = VexXmlParserUtils.ReadVector2(gps);
            var target = VexCartoTools.getL93FromLatLon(latLon.X, latLon.Y);
            var altitude = _terrain?.AltitudeAt(target);
            if (altitude is null)
            {
                pano.Engine.Log.Error("ManagePano.initLayer: poipano " + id + " has no terrain altitude; it is placed level");
            }

            return PanoDirection.Between(eye, _eyeAltitude, target, altitude ?? _eyeAltitude);
        }

        private Vector2? Eye()
        {
            if (_eyeRead)
            {
                return _eye;
            }

            _eyeRead = true;
            if (layer.SelectSingleNode("panorama/vector2[@param='gps']") is not XmlElement gps)
            {
                return null;
            }

            var latLon = VexXmlParserUtils.ReadVector2(gps);
            _eye = VexCartoTools.getL93FromLatLon(latLon.X, latLon.Y);
            _terrain = ParkAltitudes.Load(pano.Engine, pano.mTerrainFile, "ManagePano.initLayer");
            if (_terrain?.AltitudeAt(_eye.Value) is { } ground)
            {
                _eyeAltitude = ground + pano.mEyeHeight;
            }
            else
            {
                pano.Engine.Log.Error("ManagePano.initLayer: the panorama's position has no terrain altitude; its points of interest are placed level");
                _terrain = null;
            }

            return _eye;
        }
    }
}
