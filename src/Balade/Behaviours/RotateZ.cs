using System.Globalization;
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Behaviours;

/// <summary>Turns its object about the screen's normal at <see cref="mRotateSpeed"/> degrees a second, counter-clockwise for positive speeds.</summary>
public sealed class RotateZ : Behaviour
{
    public float mRotateSpeed = 20;
    public Transform? mTransform;

    /// <summary>
    /// The classic framework's "initElem" with the element's initParams: a speed in degrees a second,
    /// read with the "." decimal separator whatever the machine's language; empty or unreadable keeps the speed.
    /// </summary>
    public void initElem(string pParams)
    {
        if (string.IsNullOrEmpty(pParams))
        {
            return;
        }

        if (float.TryParse(pParams.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) && float.IsFinite(speed))
        {
            mRotateSpeed = speed;
        }
        else
        {
            Engine.Log.Warning($"RotateZ.initElem: '{pParams}' is not a speed; keeping {mRotateSpeed.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    protected override void Start() => mTransform = Transform;

    protected override void Update()
    {
        if (mTransform is null || mTransform.IsDestroyed)
        {
            return;
        }

        var degrees = mRotateSpeed * Engine.Time.SmoothDeltaTime;
        mTransform.LocalRotation = Quaternion.Normalize(mTransform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f));
    }
}
