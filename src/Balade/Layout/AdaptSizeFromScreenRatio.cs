using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Once the screen is wider than its picture, its aspect fitter fits the picture inside the parent (and stays so).</summary>
public sealed class AdaptSizeFromScreenRatio : Behaviour
{
    protected override void Update()
    {
        var screen = UiSystem.For(Engine).ScreenSize;
        if (!(screen.Y > 0) || Transform is not RectTransform || GetComponent<AspectRatioFitter>() is not { } fitter)
        {
            return;
        }

        var r = GetComponent<Image>()?.Sprite is { Height: > 0 } sprite ? sprite.Width / sprite.Height : 1f;
        if (r < screen.X / screen.Y && fitter.AspectMode != AspectMode.FitInParent)
        {
            fitter.AspectMode = AspectMode.FitInParent;
        }
    }
}
