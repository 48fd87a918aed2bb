using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>Clips the descendants to the rectangle of this object's graphic; the graphic itself shows only with <see cref="ShowMaskGraphic"/>.</summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);
}
