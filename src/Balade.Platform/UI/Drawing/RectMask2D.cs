using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>Clips the object's descendants to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Behaviour
{
    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);
}
