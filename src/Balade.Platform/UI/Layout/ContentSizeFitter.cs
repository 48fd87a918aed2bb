/*
 * Sets a rectangle's width and height to the minimum or preferred size that the components on the
 * same object report through LayoutUtility. Those sizes must already be computed for the axis,
 * which LayoutPass ensures by calculating before it sets.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the layout size its content offers (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = UiGeometry.RectOf(GameObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The tolerance keeps rounding noise from triggering a resize, which would notify handlers
        // and update the children again.
        if (MathF.Abs((axis == 0 ? rt.Rect.Width : rt.Rect.Height) - size) > 0.0001f)
        {
            rt.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
