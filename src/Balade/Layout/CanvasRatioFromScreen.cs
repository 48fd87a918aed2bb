using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Layout;

/// <summary>
/// Makes a world-space canvas placed at its local distance z in front of the main camera fill the
/// camera's view vertically and take the screen's shape horizontally.
/// </summary>
public sealed class CanvasAspectRatioFromScreen : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;

    public RectTransform? mRectTransform;

    protected override void Start()
    {
        mRectTransform = Transform as RectTransform;
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        var screen = UiSystem.For(Engine).ScreenSize;
        if (mRectTransform is null || !(screen.Y > 0) || !(screen.X > 0))
        {
            return;
        }

        var height = mRectTransform.SizeDelta.Y;
        var size = new Vector2(screen.X / screen.Y * height, height);
        if (mRectTransform.SizeDelta != size)
        {
            mRectTransform.SizeDelta = size;
        }

        if (Camera.Main(Engine) is not { } camera || height == 0)
        {
            return;
        }

        var s = 2f * MathF.Tan(camera.FieldOfView * DegreesToRadians / 2f) * mRectTransform.LocalPosition.Z / height;
        if (float.IsFinite(s))
        {
            mRectTransform.LocalScale = new Vector3(s, s, s);
        }
    }
}
