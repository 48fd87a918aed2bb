using Balade.Platform.Scene;

namespace Balade.Switches;

/// <summary>A language button: its click calls <see cref="changeLanguage"/> with the language code.</summary>
public sealed class ChangeLanguage : Behaviour
{
    public void changeLanguage(string pLanguage)
    {
        if (AppSwitches.Current is not { } app)
        {
            Engine.Log.Error($"ChangeLanguage.changeLanguage: there is no application manager; '{pLanguage}' is not applied");
            return;
        }

        app.changeLanguage(pLanguage);
    }
}
