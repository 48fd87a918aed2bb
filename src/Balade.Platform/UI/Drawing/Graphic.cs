using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// Something a canvas draws: it has a colour and may be hit by the pointer. Adding a graphic gives its
/// object a <see cref="RectTransform"/> if it has none.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the pointer passes through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a selectable's transition multiplies in (white when none).</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform RectTransform => UiGeometry.RectOf(GameObject);

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Writes what this graphic draws; coordinates are in its own rectangle's local space.</summary>
    protected internal abstract void Populate(UiDrawContext context);

    /// <summary>Whether a point inside the rectangle (local space) really hits; the whole rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);
}
