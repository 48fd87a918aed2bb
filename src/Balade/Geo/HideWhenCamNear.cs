using Balade.Platform.Scene;

namespace Balade.Geo;

/// <summary>Shows the object's first child only while the main camera is at least <see cref="mVisibleDist"/> world units away.</summary>
public sealed class HideWhenCamNear : Behaviour
{
    public float mVisibleDist = 100f;

    protected override void Update()
    {
        // An object without a child has nothing to hide.
        if (GameObject.ChildCount == 0 || CameraDistance.To(Engine, Transform.Position) is not { } distance)
        {
            return;
        }

        var child = GameObject.GetChild(0);
        var show = distance >= mVisibleDist;
        if (child.ActiveSelf != show)
        {
            child.SetActive(show);
        }
    }
}
