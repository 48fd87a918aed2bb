using System.Numerics;
using Balade.Input;
using Balade.Platform.Scene;

namespace Balade.Pano;

/// <summary>
/// The panorama camera's navigation: one finger (the mouse's left button) turns the view in heading and pitch,
/// the arrow keys turn it too, and the angles glide to their targets. The pitch stays within ±80 degrees. The
/// pointer values are those the pointer model computed at the end of the previous frame.
/// </summary>
public sealed class CameraNavPano : Behaviour
{
    /// <summary>Heading or pitch change of a held arrow key, degrees a second.</summary>
    public const float KeyRotateSpeed = 60f;

    /// <summary>Degrees per unit of move delta (a drag across the whole window turns this much).</summary>
    public float RotateSpeed = 100f;

    public float mAngleX;
    public float mAngleY;
    public float mTargetAngleX;
    public float mTargetAngleY;

    /// <summary>Jumps to the angles at once (the pitch is not clamped until the next drag).</summary>
    public void setAngles(float pAngleX, float pAngleY)
    {
        mAngleX = pAngleX;
        mTargetAngleX = pAngleX;
        mAngleY = pAngleY;
        mTargetAngleY = pAngleY;
        Apply();
    }

    /// <summary>Glides to a direction by the short way round, the pitch kept within the clamp.</summary>
    public void turnTo(float pAngleX, float pAngleY)
    {
        mTargetAngleX = ClampPitch(pAngleX);
        mTargetAngleY = PanoDirection.Nearest(mAngleY, pAngleY);
    }

    /// <summary>Keeps a pitch within −80 to 80 degrees, as a drag does (any turn of the pitch is brought back first).</summary>
    public static float ClampPitch(float pitch) => Math.Clamp(Mod(pitch + 360f + 90f, 360f), 10f, 170f) - 90f;

    protected override void Start()
    {
        mTargetAngleX = mAngleX;
        mTargetAngleY = mAngleY;
    }

    protected override void Update()
    {
        {
            var pointer = VexInputManager.GetInstance(Engine);
            if (pointer.MouseIsPressed())
            {
                var delta = pointer.mMoveDelta * RotateSpeed;
                mTargetAngleX -= delta.Y;
                mTargetAngleY -= delta.X;
                mTargetAngleX = ClampPitch(mTargetAngleX);
            }

            var keys = pointer.mKeyMove;
            if (keys != Vector2.Zero)
            {
                var step = KeyRotateSpeed * Engine.Time.DeltaTime;
                mTargetAngleY += keys.X * step;
                mTargetAngleX = ClampPitch(mTargetAngleX - (keys.Y * step));
            }
        }

        var t = Math.Clamp(5f * Engine.Time.SmoothDeltaTime, 0f, 1f);
        mAngleX += (mTargetAngleX - mAngleX) * t;
        mAngleY += (mTargetAngleY - mAngleY) * t;
        Apply();
    }

    private void Apply() => Transform.LocalEulerAngles = new Vector3(mAngleX, mAngleY, 0f);

    private static float Mod(float x, float m)
    {
        var r = x % m;
        return r < 0 ? r + m : r;
    }
}
