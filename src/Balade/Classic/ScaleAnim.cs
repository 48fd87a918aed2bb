using System.Numerics;
using Balade.Platform.Scene;

namespace VEXALO;

/// <summary>
/// The object pulses in size: a triangle wave from 1 up to <see cref="mScaleMax"/>, down to
/// <see cref="mScaleMin"/> and back, <see cref="mSpeedCount"/> times over <see cref="AnimationI.mDuration"/>
/// seconds; then it stops at its normal size, unless it loops.
/// </summary>
public sealed class ScaleAnim : AnimationI
{
    public float mScaleMin = 0.9f;

    public float mScaleMax = 1.1f;

    public float mSpeedCount = 1f;

    public bool mIsLooping;

    public double mStartTime;

    public Transform? mTransform;

    /// <summary>The speed is a finite number of pulses per duration, above 0; anything else gives one pulse.</summary>
    public override void initAnimation(string pParams)
    {
        if (!string.IsNullOrEmpty(pParams))
        {
            if (VexUtils.TryParseFinite(pParams, out var speed) && speed > 0)
            {
                mSpeedCount = speed;
            }
            else
            {
                Engine.Log.Warning($"ScaleAnim.initAnimation: speed '{pParams}' is not a positive number; 1 is used");
                mSpeedCount = 1;
            }
        }

        mIsFinished = false;
    }

    /// <summary>The wave at phase <paramref name="a"/> (0 to 1): 0.5 up to 1, down to 0, back to 0.5.</summary>
    public static float Wave(float a) => a < 0.25f ? (2 * a) + 0.5f : a < 0.75f ? 1 - (2 * (a - 0.25f)) : 2 * (a - 0.75f);

    protected override void Start()
    {
        mStartTime = Now;
        mTransform = Transform;
    }

    protected override void OnEnable()
    {
        mStartTime = Now;
        mIsFinished = false;
    }

    protected override void OnDisable()
    {
        mIsFinished = true;
        if (IsAttached && !GameObject.IsDestroyed)
        {
            Transform.LocalScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        var t = Now - mStartTime;
        float scale;
        if (t >= mDuration)
        {
            scale = 1;
            if (mIsLooping)
            {
                mStartTime = Now;
            }
            else
            {
                Enabled = false;
                mIsFinished = true;
            }
        }
        else
        {
            var cycles = mSpeedCount * t / mDuration;
            var a = (float)(cycles - Math.Floor(cycles));
            scale = mScaleMin + (Wave(a) * (mScaleMax - mScaleMin));
        }

        (mTransform ?? Transform).LocalScale = new Vector3(scale, scale, scale);
    }
}
