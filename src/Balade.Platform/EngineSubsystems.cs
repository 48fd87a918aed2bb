using Balade.Platform.Automation;
using Balade.Platform.Desktop;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Platform;

/// <summary>
/// The engine's own subsystems, installed in one place when an engine is made, always in this order:
/// the UI (with its event system), the 3D world, the template loader, the scene inspector for automation
/// and the keep-awake wish. Content adds canvases, cameras and colliders to any engine, so every engine has
/// them from the start; what is installed never depends on which component or call came first. Their
/// look-ups (<see cref="UiSystem.For"/>, <see cref="WorldSystem.Of"/>, <see cref="TemplateLoader.For"/>,
/// <see cref="SceneLookup.Of"/>, <see cref="KeepAwake.For"/>) only look up, and throw, naming the service,
/// when it was removed from the services.
/// </summary>
internal static class EngineSubsystems
{
    internal const string InstalledBy = "the engine, when it is made (EngineSubsystems.Install),";

    internal static void Install(Engine engine)
    {
        UiSystem.Install(engine);
        WorldSystem.Install(engine);
        TemplateLoader.Install(engine);
        SceneLookup.Install(engine);
        KeepAwake.Install(engine);
    }
}
