using System.Collections.Generic;
using Balade.Platform.Scene;

namespace Balade.Behaviours;

/// <summary>Fades its image (or canvas group) in from transparent over <see cref="mFadeDuration"/> real seconds, once, when it first runs.</summary>
public sealed class FadeIn : Behaviour
{
    public float mFadeDuration = 2;

    protected override void Start()
    {
        if (FadeTarget.Of(this) is not { } target)
        {
            Engine.Log.Error($"FadeIn.Start: '{Name}' has no image or canvas group to fade");
            return;
        }

        StartRoutine(Fade(target));
    }

    private IEnumerator<Wait?> Fade(FadeTarget target)
    {
        // A duration of 0 or less has no middle: it ends where it would have ended.
        if (!(mFadeDuration > 0))
        {
            target.SetAlpha(1);
            yield break;
        }

        var t0 = Engine.Time.RealtimeSinceStartup;
        target.SetAlpha(0);
        while (true)
        {
            yield return Wait.EndOfFrame;
            var a = (float)((Engine.Time.RealtimeSinceStartup - t0) / mFadeDuration);
            if (a >= 1 || !target.IsAlive)
            {
                break;
            }

            target.SetAlpha(a);
        }

        target.SetAlpha(1);
    }
}
