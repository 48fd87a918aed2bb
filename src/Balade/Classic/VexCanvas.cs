using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace VEXALO;

/// <summary>
/// Keeps a canvas drawn in the 3D world in front of its camera so that it fills the camera's view height
/// at the design resolution, its reference corner at <see cref="mPosition"/> of the view.
/// </summary>
public sealed class VexCanvas : Behaviour
{
    public Vector2 mScreenCanvasSize = new(1920, 1080);

    public Vector2 mCanvasSize = new(1, 1);

    public float mCanvasScale = 1;

    public Vector2 mPosition = Vector2.Zero;

    public Canvas? mCanvas;

    protected override void Start()
    {
        mCanvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void Update() => Apply();

    public void Apply()
    {
        if (mCanvas?.WorldCamera is not Camera camera || Transform is not RectTransform rect || mScreenCanvasSize.Y <= 0)
        {
            return;
        }

        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = new Vector2(mScreenCanvasSize.X * mCanvasSize.X, mScreenCanvasSize.Y * mCanvasSize.Y);
        var z = rect.LocalPosition.Z;
        var h = 2 * MathF.Tan(camera.FieldOfView * MathF.PI / 180f / 2f) * z;
        var s = mCanvasScale * h / mScreenCanvasSize.Y;
        rect.LocalScale = new Vector3(s, s, s);
        rect.LocalPosition = new Vector3(h * (mScreenCanvasSize.X / mScreenCanvasSize.Y) * (mPosition.X - 0.5f), h * (mPosition.Y - 0.5f), z);
    }
}
