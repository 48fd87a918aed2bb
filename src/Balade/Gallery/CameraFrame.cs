using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Gallery;

/// <summary>
/// Keeps a camera's viewport on a rectangle of the screen UI, so the 3D view shows through a frame of the
/// page and follows it when the window is resized.
/// </summary>
public sealed class CameraFrame : Behaviour
{
    public Camera? Camera { get; set; }

    public RectTransform? Frame { get; set; }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Camera is null || Frame is null || Camera.IsDestroyed || Frame.IsDestroyed)
        {
            return;
        }

        var display = Engine.Services.Get<Display>();
        if (display is null || display.Width <= 0 || display.Height <= 0)
        {
            return;
        }

        var r = Frame.GetScreenRect();
        Camera.Rect = new Platform.Rect(r.X / display.Width, r.Y / display.Height, r.Width / display.Width, r.Height / display.Height);
    }
}
