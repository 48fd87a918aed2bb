using Balade.Layers;
using Balade.Platform;

namespace Balade.Setters;

/// <summary>
/// The setters every new UI layer gets: activation, then add-component. The layer factory adds them through
/// the engine's <see cref="DefaultLayerBehaviours"/> service, since the layer code must not name the setters.
/// </summary>
public static class DefaultLayerSetters
{
    public static DefaultLayerBehaviours Create() => new(typeof(SetActiveScript), typeof(SetAddComponentScript));

    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Set(Create());
    }
}
