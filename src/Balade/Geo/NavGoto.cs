using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>
/// Sends the map camera to a preset view on demand: target position, angles and zoom distance, reached with the
/// camera's own gliding. It counts as a hand move of the map, so the next GPS step does not undo it at once:
/// GPS following waits the camera's <c>GPSUserClickDuration</c>.
/// </summary>
public sealed class NavGoto : Behaviour
{
    public Vector3 mPosition = Vector3.Zero;
    public Vector2 mAngles = new(323f, -192f);
    public float mZoomDist = 65f;

    public void run()
    {
        var camera = Camera.Main(Engine)?.GameObject.GetComponent<OrbitalCamera>();
        if (camera is null)
        {
            Engine.Log.Warning("NavGoto.run: the main camera has no map camera; nothing moves.");
            return;
        }

        camera.mTargetPosition = mPosition;
        camera.setTargetAngles(mAngles);
        camera.mTargetDistance = mZoomDist;
        camera.MarkUserAction();
    }
}
