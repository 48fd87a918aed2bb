using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Keeps its rectangle the size of the screen (its root canvas), whatever its anchors, through every resize.</summary>
public sealed class SetSizeToScreen : Behaviour
{
    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rect || GetComponentInParent<Canvas>()?.RootCanvas.Transform is not RectTransform screen
            || screen == rect)
        {
            return;
        }

        var size = screen.Rect.Size;
        if (size.X > 0 && size.Y > 0 && rect.Rect.Size != size)
        {
            rect.SetSizeWithCurrentAnchors(0, size.X);
            rect.SetSizeWithCurrentAnchors(1, size.Y);
        }
    }
}
