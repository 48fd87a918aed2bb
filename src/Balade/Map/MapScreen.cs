using Balade.Core.App;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Map;

/// <summary>
/// A map layer takes the whole screen while it shows: the main canvas (the page under it) is hidden and the
/// other main cameras are switched off, so that the map's own camera is the main one; both come back when
/// the map goes. Its POI pages open on the map's own canvas.
/// </summary>
public sealed class MapScreen : Behaviour
{
    public Camera? mCamera;

    private readonly List<Camera> _silenced = [];
    private bool _hidCanvas;

    private bool _started;

    protected override void Start()
    {
        _started = true;
        Take();
    }

    // Shown again (the panorama view gave the 3D layers back): the screen is the map's again.
    protected override void OnEnable()
    {
        if (_started)
        {
            Take();
        }
    }

    private void Take()
    {
        if (VexAppManager.mInstance is { mMainCanvas: { ActiveSelf: true } canvas })
        {
            canvas.SetActive(false);
            _hidCanvas = true;
        }

        foreach (var camera in Camera.AllCameras(Engine))
        {
            if (!ReferenceEquals(camera, mCamera) && camera.Enabled && camera.GameObject.Tag == Camera.MainCameraTag && !Geo.GroundProbe.IsWithin(camera.GameObject, GameObject))
            {
                camera.Enabled = false;
                _silenced.Add(camera);
            }
        }
    }

    protected override void OnDisable() => GiveBack();

    protected override void OnDestroy() => GiveBack();

    private void GiveBack()
    {
        foreach (var camera in _silenced)
        {
            if (!camera.IsDestroyed)
            {
                camera.Enabled = true;
            }
        }

        _silenced.Clear();
        if (_hidCanvas && VexAppManager.mInstance is { mMainCanvas: { IsDestroyed: false } canvas })
        {
            canvas.SetActive(true);
        }

        _hidCanvas = false;
    }
}
