using Balade.Core.App;
using Balade.Platform;

namespace Balade.Layers;

/// <summary>
/// The application manager's sound operation as the layer dispatch reaches it (<c>playsound</c> elements).
/// The dispatch takes the engine's service of this type, else the application manager itself.
/// </summary>
public interface IAppSound
{
    void playAudioFromPath(string pAudioPath);
}

/// <summary>
/// An event binding setter: a layer dispatch ends by running the enable lists of the bindings it just
/// configured, since their object was enabled before they were bound.
/// </summary>
public interface IEventBindingSetter
{
    void runEnableEvents();
}

internal static class AppSound
{
    public static IAppSound? Of(Engine engine) =>
        engine.Services.Get<IAppSound>() ?? VexAppManager.mInstance;
}
