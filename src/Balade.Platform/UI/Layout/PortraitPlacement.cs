using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// A second placement for its rectangle, used while the canvas is taller than wide (a portrait window or
/// screen). The placement the object had when it was first laid out is kept and put back when the canvas
/// turns wide again. It reads the root canvas's shape, not the parent's, so that the parts of a screen
/// (two panels one above the other, say) all follow the same orientation.
/// </summary>
public sealed class PortraitPlacement : Behaviour, ILayoutSelfController
{
    private Placement? _landscape;
    private bool _portrait;

    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; }

    /// <summary>Whether the portrait placement is in force.</summary>
    public bool IsPortrait => _portrait;

    public void SetLayoutHorizontal() => Apply();

    public void SetLayoutVertical() => Apply();

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    protected internal override void OnDisable() => Restore();

    private void Apply()
    {
        var rt = UiGeometry.RectOf(GameObject);
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas?.Transform is not RectTransform screen)
        {
            return;
        }

        var size = screen.Rect.Size;
        var portrait = size.Y > size.X;
        if (portrait == _portrait)
        {
            return;
        }

        if (portrait)
        {
            _landscape = new Placement(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
            rt.SetAll(AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
            _portrait = true;
        }
        else
        {
            Restore();
        }
    }

    private void Restore()
    {
        if (_portrait && _landscape is { } p && !IsDestroyed)
        {
            UiGeometry.RectOf(GameObject).SetAll(p.AnchorMin, p.AnchorMax, p.Pivot, p.Position, p.SizeDelta);
        }

        _portrait = false;
    }

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta);
}
