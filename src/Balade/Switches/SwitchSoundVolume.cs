using Balade.Platform.Scene;

namespace Balade.Switches;

/// <summary>The sound button: mutes or unmutes the application's sound.</summary>
public sealed class SwitchSoundVolume : Behaviour
{
    public void switchSoundVolume()
    {
        if (AppSwitches.Current is not { } app)
        {
            Engine.Log.Error("SwitchSoundVolume.switchSoundVolume: there is no application manager");
            return;
        }

        app.switchSoundVolume();
    }
}
