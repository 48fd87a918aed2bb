/*
 * Resizes a UI rectangle so that width divided by height matches a set ratio, deriving one side
 * from the other or both from the parent. Both layout calls run the same update, so the second one
 * picks up a side that changed after the first. Writes are skipped when the rectangle already
 * fits, which spares the children needless updates.
 */
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at <see cref="AspectRatio"/> (width / height) by one of the modes.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    private float _aspectRatio = 1f;

    public AspectMode AspectMode { get; set; }

    /// <summary>Width divided by height; kept above 0.001.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        // The ratio is used as a divisor, so it has to stay above zero: NaN and infinity become 1,
        // and zero or a negative value becomes 0.001.
        set => _aspectRatio = float.IsFinite(value) ? MathF.Max(0.001f, value) : 1f;
    }

    public void SetLayoutHorizontal() => UpdateRect();

    public void SetLayoutVertical() => UpdateRect();

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    /// <summary>Applies the mode now.</summary>
    public void UpdateRect()
    {
        var rt = UiGeometry.RectOf(GameObject);
        var ratio = AspectRatio;
        switch (AspectMode)
        {
            case AspectMode.HeightControlsWidth:
                SetSize(rt, 0, rt.Rect.Height * ratio);
                break;
            case AspectMode.WidthControlsHeight:
                SetSize(rt, 1, rt.Rect.Width / ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect?.Rect.Size ?? Vector2.Zero;
                var sizeDelta = Vector2.Zero;
                // The XOR picks the side to adjust. For a 200 x 100 parent and ratio 1,
                // FitInParent narrows X by 100 to give 100 x 100, while EnvelopeParent grows Y by
                // 100 to give 200 x 200.
                if ((parent.Y * ratio < parent.X) ^ (AspectMode == AspectMode.FitInParent))
                {
                    sizeDelta.Y = (parent.X / ratio) - parent.Y;
                }
                else
                {
                    sizeDelta.X = (parent.Y * ratio) - parent.X;
                }

                if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.AnchoredPosition != Vector2.Zero || rt.SizeDelta != sizeDelta)
                {
                    // With anchors stretched over the parent, sizeDelta is the difference from the
                    // parent's size, so the other axis keeps the parent's length.
                    rt.SetAll(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, sizeDelta);
                }

                break;
        }
    }

    private static void SetSize(RectTransform rt, int axis, float size)
    {
        if (MathF.Abs((axis == 0 ? rt.Rect.Width : rt.Rect.Height) - size) > 0.0001f)
        {
            rt.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
