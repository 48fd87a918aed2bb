using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Gives its rectangle the screen's shape at its own height, whenever the screen's shape changes.</summary>
public sealed class ManageViewPortSize : Behaviour
{
    public float m_LastRatio = -1;

    protected override void Update()
    {
        var screen = UiSystem.For(Engine).ScreenSize;

        // A minimised window (no height) has no ratio: the rectangle keeps its size until it comes back.
        if (!(screen.Y > 0) || Transform is not RectTransform rect)
        {
            return;
        }

        var ratio = screen.X / screen.Y;
        if (ratio == m_LastRatio && m_LastRatio != -1)
        {
            return;
        }

        m_LastRatio = ratio;
        var height = rect.SizeDelta.Y;
        rect.SizeDelta = new Vector2((int)(ratio * height), height);
    }
}
