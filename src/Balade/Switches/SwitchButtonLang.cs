using Balade.Platform.Scene;

namespace Balade.Switches;

/// <summary>Shows or hides an object (the panel of language buttons), flipping its own active flag.</summary>
public sealed class SwitchButtonLang : Behaviour
{
    public SceneObject? mButtonLang;

    public void switchButtonLang()
    {
        if (mButtonLang is { IsDestroyed: false } target)
        {
            target.SetActive(!target.ActiveSelf);
        }
    }
}
