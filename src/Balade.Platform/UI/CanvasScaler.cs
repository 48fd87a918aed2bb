using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    ConstantPhysicalSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on its object from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, values between blend them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>With <see cref="ScaleMode.ConstantPhysicalSize"/>: the density the layout is written for, and the one assumed when the screen reports none.</summary>
    public float DefaultSpriteDpi { get; set; } = 96f;

    public float FallbackScreenDpi { get; set; } = 96f;

    /// <summary>The scale factor for a screen of that size and density.</summary>
    public float ComputeScaleFactor(Vector2 screen, float dpi)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
                {
                    return 1f;
                }

                var w = screen.X / ReferenceResolution.X;
                var h = screen.Y / ReferenceResolution.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(w, h),
                    ScreenMatchMode.Shrink => MathF.Max(w, h),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                };
            case ScaleMode.ConstantPhysicalSize:
                var d = dpi > 0 ? dpi : FallbackScreenDpi;
                return DefaultSpriteDpi > 0 ? d / DefaultSpriteDpi : 1f;
            default:
                return ScaleFactor > 0 ? ScaleFactor : 1f;
        }
    }
}
