using System.Collections.Generic;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Behaviours;

/// <summary>Presses the button on its object once, <see cref="mDuration"/> seconds (game time) after it first runs.</summary>
public sealed class LaunchButtonAfterTime : Behaviour
{
    public float mDuration = 5;

    protected override void Start()
    {
        if (GetComponent<Button>() is null)
        {
            Engine.Log.Error($"LaunchButtonAfterTime.Start: '{Name}' has no button to press");
            return;
        }

        StartRoutine(PressLater());
    }

    private IEnumerator<Wait?> PressLater()
    {
        yield return Wait.Seconds(mDuration);

        // As the visitor would: a button made non-interactable meanwhile stays unpressed.
        GetComponent<Button>()?.OnSubmit();
    }
}
