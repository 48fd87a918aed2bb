using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// The application manager, reached by every part of the app through the static <see cref="mInstance"/>.
/// It holds the language codes that localized texts are read in.
/// </summary>
public partial class VexAppManager : Behaviour
{
    /// <summary>The manager registered last; the newest one created wins.</summary>
    public static VexAppManager? mInstance;

    /// <summary>Language used when a text has no child for the current language.</summary>
    public readonly string mDefaultLanguage = "fr";

    /// <summary>Language of the visitor's choice.</summary>
    public string mCurrentLanguage = "fr";

    public static VexAppManager? getInstance() => mInstance;

    protected override void Awake()
    {
        if (mInstance is { IsDestroyed: false } previous && previous != this)
        {
            Engine.Log.Error($"VexAppManager.Awake: a VexAppManager is already registered on '{previous.Name}'; the one on '{Name}' replaces it");
        }

        mInstance = this;
    }

    protected override void OnDestroy()
    {
        // A destroyed manager must not keep answering for the scene that replaced it.
        if (mInstance == this)
        {
            mInstance = null;
        }
    }
}
