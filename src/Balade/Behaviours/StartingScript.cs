using Balade.Core.Messages;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Behaviours;

/// <summary>
/// Freezes the map camera until the visit begins: three seconds after it first runs it takes the main
/// camera's map camera and disables it; <see cref="startVisit"/> enables it again and shows "MapCanvas".
/// </summary>
public sealed class StartingScript : Behaviour
{
    public const float GateDelay = 3f;

    public OrbitalCamera? mNav;
    public SceneObject? mMapCanvas;

    private static readonly Wait Gate = Wait.Seconds(GateDelay);

    private bool _started;

    public void startVisit()
    {
        _started = true;
        if (mNav is null)
        {
            mNav = FindCamera();
        }

        if (mNav is not null)
        {
            mNav.Enabled = true;
        }
        else
        {
            Engine.Log.Warning("StartingScript.startVisit: the main camera has no map camera to release.");
        }

        mMapCanvas = VexaloHelper.FindHiddenByName(Engine.Scene.Find("Root"), "MapCanvas");
        mMapCanvas?.SetActive(true);
    }

    protected override void Start() => StartRoutine(CloseGate());

    private IEnumerator<Wait?> CloseGate()
    {
        yield return Gate;

        // A visit that began before the gate closed keeps its camera free.
        if (_started)
        {
            yield break;
        }

        mNav = FindCamera();
        if (mNav is null)
        {
            Engine.Log.Warning("StartingScript.Start: the main camera has no map camera to hold.");
            yield break;
        }

        mNav.Enabled = false;
    }

    private OrbitalCamera? FindCamera() => Camera.Main(Engine)?.GameObject.GetComponent<OrbitalCamera>();
}
