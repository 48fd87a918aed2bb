/*
 * Lowers the alpha of a FadeTarget from 1 to 0 after an optional delay: Start resolves the target
 * and starts the Fade routine, which sets a new alpha at each end of frame until the duration is
 * spent.
 */
using System.Collections.Generic;
using Balade.Platform.Scene;

namespace Balade.Behaviours;

/// <summary>After <see cref="mDelay"/> seconds, fades its image (or canvas group) out to transparent over <see cref="mFadeDuration"/> real seconds, once.</summary>
public sealed class FadeOut : Behaviour
{
    public float mDelay;
    public float mFadeDuration = 2;

    protected override void Start()
    {
        if (FadeTarget.Of(this) is not { } target)
        {
            Engine.Log.Error($"FadeOut.Start: '{Name}' has no image or canvas group to fade");
            return;
        }

        StartRoutine(Fade(target));
    }

    private IEnumerator<Wait?> Fade(FadeTarget target)
    {
        if (mDelay > 0)
        {
            yield return Wait.Seconds(mDelay);
        }

        // Written as a negation so that NaN, like zero or less, ends here and does not reach the
        // division.
        if (!(mFadeDuration > 0))
        {
            target.SetAlpha(0);
            yield break;
        }

        var t0 = Engine.Time.RealtimeSinceStartup;
        target.SetAlpha(1);
        while (true)
        {
            yield return Wait.EndOfFrame;
            // With a duration of 2, half a second gives 1 - 0.25 = 0.75.
            var a = 1 - (float)((Engine.Time.RealtimeSinceStartup - t0) / mFadeDuration);
            if (a <= 0 || !target.IsAlive)
            {
                break;
            }

            target.SetAlpha(a);
        }

        target.SetAlpha(0);
    }
}
