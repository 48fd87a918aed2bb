using System.Numerics;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Map;

/// <summary>
/// A marker placed by hand in a scene: it keeps its place on the map and only stands on the ground under it,
/// faces the screen, grows with its distance to the camera and opens its label when the map camera's target
/// comes near. A click only writes its name (three seconds apart at most once); it opens no layer.
/// </summary>
public sealed class VexPOIOnMap1 : Behaviour
{
    /// <summary>Seconds during which a second click is ignored.</summary>
    public const float ClickGuard = 3f;

    public Vector4 mPosition_Lambert_WGS = new(707250f, 6517250f, -1f, -1f);
    public float mElevation = 1014f;
    public float mOpeningDistance = 10f;
    public VexPOIEtiquette? mEtiquette;
    public Canvas? mCanvas;
    public bool mHasOpenedPointByTargetPosition;
    public string mPOIName = string.Empty;
    public float mLastOpenTime;

    private bool _clickedOnce;

    public void onClick()
    {
        var now = (float)Engine.Time.Time;
        if (_clickedOnce && now - mLastOpenTime < ClickGuard)
        {
            return;
        }

        mLastOpenTime = now;
        _clickedOnce = true;
        Engine.Log.Info("onClick: " + mPOIName);
    }

    protected override void Start()
    {
        var p = mPosition_Lambert_WGS;
        if (p.Z != -1f && p.W != -1f)
        {
            var lambert = VexCartoTools.getL93FromLatLon(p.Z, p.W);
            mPosition_Lambert_WGS = new Vector4(lambert.X, lambert.Y, p.Z, p.W);
        }

        mCanvas = GameObject.GetComponentInChildren<Canvas>(includeInactive: true);
        if (mCanvas is not null && Camera.Main(Engine) is { } camera)
        {
            mCanvas.WorldCamera = camera;
        }

        mEtiquette = GameObject.GetComponentInChildren<VexPOIEtiquette>(includeInactive: false);
    }

    protected override void Update()
    {
        var reference = VexTerrainParams.For(Engine);
        var camera = Camera.Main(Engine);
        if (reference is null || camera is null)
        {
            return;
        }

        var k = reference.mScaleVisuFactor;
        var position = Transform.Position;
        // From high above its place, not from the marker itself: once it stands on the ground a probe from
        // its own height would start on the surface and miss it.
        var y = mElevation / k;
        GroundProbe.TryHeightAt(Engine, position.X, position.Z, 10000f / k, GameObject, GameObject, ref y);
        position.Y = y;
        Transform.Position = position;
        Transform.Rotation = camera.Transform.Rotation;
        var d = Vector3.Distance(position, camera.Transform.Position) / POILaws.DistanceUnit;
        var s = POILaws.Size(d, reference.mPOIsScale, annex: false);
        Transform.LocalScale = new Vector3(s, s, s);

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

        if (distance > VexPOIOnMap.RearmDistance)
        {
            mHasOpenedPointByTargetPosition = false;
        }
    }
}
