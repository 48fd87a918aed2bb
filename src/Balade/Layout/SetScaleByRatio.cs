using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>
/// Enlarges a picture whose shape departs from its parent's: by (a − 1) × (f − 1) + 1, where a is how many
/// times wider (or taller) than the parent the picture is and f the factor for that case.
/// </summary>
public sealed class SetScaleByRatio : Behaviour
{
    private const float NarrowestRatio = 0.5f;

    public float mScaleFactorMax = 1.5f;
    public float mScaleFactorMin = 1.5f;

    protected override void Update()
    {
        if (GameObject.Parent?.Transform is not RectTransform parent || !(parent.Width > 0) || !(parent.Height > 0))
        {
            return;
        }

        var p = parent.Width / parent.Height;
        var b = Math.Max(PictureRatio(), NarrowestRatio);
        if (GetComponent<AspectRatioFitter>() is { } fitter)
        {
            fitter.AspectRatio = b;
        }

        if (Transform is not RectTransform rect)
        {
            return;
        }

        var (a, f) = b < p ? (p / b, mScaleFactorMax) : (b / p, mScaleFactorMin);
        var s = ((a - 1) * (f - 1)) + 1;
        var scale = new Vector3(s, s, s);
        if (float.IsFinite(s) && rect.LocalScale != scale)
        {
            rect.LocalScale = scale;
        }
    }

    private float PictureRatio()
    {
        var image = GameObject.FindChild("Image");
        if (image is null)
        {
            return 1;
        }

        if (image.GetComponent<AspectRatioFitter>() is { } fitter)
        {
            return fitter.AspectRatio;
        }

        if (image.GetComponent<Image>()?.Sprite is { Height: > 0 } sprite)
        {
            return sprite.Width / sprite.Height;
        }

        return image.GetComponent<RawImage>()?.Texture is { Height: > 0 } texture ? (float)texture.Width / texture.Height : 1;
    }
}
