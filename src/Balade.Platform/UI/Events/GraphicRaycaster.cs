using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// Marks a root canvas as taking pointer hits. Every canvas takes them by default; a disabled raycaster
/// on a root canvas makes the whole canvas click-through.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
}
