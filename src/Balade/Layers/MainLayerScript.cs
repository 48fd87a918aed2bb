using Balade.Platform.Scene;

namespace Balade.Layers;

/// <summary>Marks a layer's root: event and click bindings inside it take the nearest one above them as their layer.</summary>
public sealed class MainLayerScript : Behaviour
{
}
