using Balade.Platform.Scene;

namespace VEXALO;

/// <summary>An animation an element's animation attribute attaches to its object.</summary>
public abstract class AnimationI : Behaviour
{
    public float mDuration = 2f;

    public bool mIsFinished;

    public abstract void initAnimation(string pParams);

    public bool isFinished() => mIsFinished;

    /// <summary>Seconds since start-up on the engine's clock.</summary>
    protected double Now => Engine.Time.RealtimeSinceStartup;
}
