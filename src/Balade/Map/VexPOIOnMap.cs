using System.Numerics;
using Balade.Core.App;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Map;

/// <summary>
/// A point of interest on the 3D map. Every frame it stands on the terrain at its position, faces the
/// screen, grows with the square root of its distance to the camera, draws nearer markers over farther
/// ones, and opens its label when the map camera's target comes near; a click opens the POI's own layer
/// "POI" + <see cref="mPOIName"/>.
/// </summary>
public sealed class VexPOIOnMap : Behaviour
{
    /// <summary>Distance (world units) beyond which the camera's target re-arms the opening by approach.</summary>
    public const float RearmDistance = 4f;

    /// <summary>Seconds during which a second click is ignored.</summary>
    public const float ClickGuard = 1f;

    public Vector4 mPosition_Lambert_WGS = new(707250f, 6517250f, -1f, -1f);
    public float mElevation = 1014f;
    public float mOpeningDistance = 10f;
    public VexPOIEtiquette? mEtiquette;
    public Canvas? mCanvas;
    public bool mHasOpenedPointByTargetPosition;
    public string mPOIName = string.Empty;
    public bool mIsPOIAnnexe;
    public bool mIsPOIindicatif;
    public float mLastOpenTime;
    public float mScaleFactor = 1f;

    private bool _clickedOnce;

    /// <summary>Which element made the marker (its flags alone do not tell an annex POI from a view POI).</summary>
    public POIKind Kind { get; set; }

    /// <summary>The layer the last click opened, while it lives.</summary>
    public SceneObject? OpenedLayer { get; private set; }

    /// <summary>The distance to the camera of the last frame, in units of 500 (the laws' d); NaN before the first.</summary>
    public float LastCameraDistance { get; private set; } = float.NaN;

    public void onClick() => onClick(true);

    public void onClick(bool pUserClic)
    {
        var now = (float)Engine.Time.Time;
        if (_clickedOnce && now - mLastOpenTime < ClickGuard)
        {
            return;
        }

        Engine.Log.Info("onClick (" + (pUserClic ? "True" : "False") + "): " + mPOIName);
        mLastOpenTime = now;
        _clickedOnce = true;
        if (pUserClic)
        {
            mEtiquette?.closePoint();
        }

        if (VexAppManager.mInstance is not { } manager)
        {
            Engine.Log.Error("VexPOIOnMap.onClick: no application manager to open the layer of " + mPOIName);
            return;
        }

        OpenedLayer = manager.createLayerFromXPath(POILaws.LayerXPath(mPOIName), null);
    }

    protected override void Start()
    {
        ConvertPosition();
        mCanvas = GameObject.GetComponentInChildren<Canvas>(includeInactive: true);
        if (mCanvas is not null && Camera.Main(Engine) is { } camera)
        {
            mCanvas.WorldCamera = camera;
        }

        mEtiquette = GameObject.GetComponentInChildren<VexPOIEtiquette>(includeInactive: true);
    }

    protected override void Update() => Step();

    /// <summary>One frame of the marker, on its own so tests and benchmarks can drive it.</summary>
    internal void Step()
    {
        var reference = VexTerrainParams.For(Engine);
        var camera = Camera.Main(Engine);
        if (reference is null || camera is null)
        {
            return;
        }

        ConvertPosition();
        var k = reference.mScaleVisuFactor;
        var x = (mPosition_Lambert_WGS.X - reference.mTerrainCenterPos.X) / k;
        var z = (mPosition_Lambert_WGS.Y - reference.mTerrainCenterPos.Y) / k;

        // The marker's whole subtree is skipped: its own colliders would otherwise lift it off the ground.
        var y = mElevation / k;
        GroundProbe.TryHeightAt(Engine, x, z, 10000f / k, GameObject, GameObject, ref y);
        var position = new Vector3(x, y, z);
        Transform.Position = position;

        var cameraTransform = camera.Transform;
        Transform.Rotation = cameraTransform.Rotation;
        var d = Vector3.Distance(position, cameraTransform.Position) / POILaws.DistanceUnit;
        LastCameraDistance = d;
        var open = mEtiquette is not null && mEtiquette.isOpened();
        if (mCanvas is not null)
        {
            mCanvas.SortingOrder = POILaws.SortingOrder(d, open);
        }

        var s = POILaws.Size(d, reference.mPOIsScale, mIsPOIAnnexe) * mScaleFactor;
        Transform.LocalScale = new Vector3(s, s, s);
        Approach(camera, position, k);
    }

    /// <summary>
    /// The label opens once per approach of the map camera's target. Only the first map camera has this
    /// target: with the second one (or none) on the main camera there is nothing to approach.
    /// </summary>
    private void Approach(Camera camera, Vector3 position, float k)
    {
        if (camera.GetComponent<CameraOrbitalNavigation>() is not { mTarget: { } target })
        {
            return;
        }

        var distance = Vector3.Distance(target.Transform.Position, position);
        if (!mHasOpenedPointByTargetPosition && mEtiquette is not null && distance < mOpeningDistance / k)
        {
            mEtiquette.openPoint(false);
            mHasOpenedPointByTargetPosition = true;
        }

        if (distance > RearmDistance)
        {
            mHasOpenedPointByTargetPosition = false;
        }
    }

    private void ConvertPosition()
    {
        var p = mPosition_Lambert_WGS;
        if (p.Z != -1f && p.W != -1f)
        {
            var lambert = VexCartoTools.getL93FromLatLon(p.Z, p.W);
            mPosition_Lambert_WGS = new Vector4(lambert.X, lambert.Y, p.Z, p.W);
        }
    }
}
