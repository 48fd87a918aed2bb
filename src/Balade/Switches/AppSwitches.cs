namespace Balade.Switches;

/// <summary>
/// What the switches ask of the application manager, which sits above them: the visitor's language and the
/// sound. The manager fills <see cref="AppSwitches.Current"/> when it registers itself.
/// </summary>
public interface IAppSwitches
{
    void changeLanguage(string pLanguage);

    void switchSoundVolume();
}

public static class AppSwitches
{
    /// <summary>The application manager registered last, or null.</summary>
    public static IAppSwitches? Current { get; internal set; }
}
