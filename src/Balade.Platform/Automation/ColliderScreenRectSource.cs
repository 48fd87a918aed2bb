using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Automation;

/// <summary>
/// Places an object with an enabled collider where the main camera draws its bounding box: the screen
/// rectangle around the box's corners that lie in front of the camera.
/// </summary>
public sealed class ColliderScreenRectSource(Engine engine) : IScreenRectSource
{
    public Rect? GetScreenRect(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var collider = target.GetComponent<Collider>();
        if (collider is null || !collider.IsActiveAndEnabled)
        {
            return null;
        }

        var camera = Camera.Main(engine);
        if (camera is null)
        {
            return null;
        }

        var bounds = collider.Bounds;
        if (bounds.IsEmpty)
        {
            return null;
        }

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var any = false;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var screen = camera.WorldToScreenPoint(corner);
            if (screen.Z < camera.NearClipPlane)
            {
                continue;
            }

            any = true;
            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }

        return any ? Rect.FromMinMax(min, max) : null;
    }
}
