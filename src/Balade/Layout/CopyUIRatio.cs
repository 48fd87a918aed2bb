/*
 * Looks up the fitter once in Start, then polls the referenced image in Update, so a swapped
 * sprite takes effect without notification.
 */
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Gives its aspect fitter the shape of another image's picture, every frame.</summary>
public sealed class CopyUIRatio : Behaviour
{
    public Image? mImageRef;
    public AspectRatioFitter? mAspectRatioFitter;

    protected override void Start() => mAspectRatioFitter = GetComponent<AspectRatioFitter>();

    protected override void Update()
    {
        // A height above zero keeps the division below valid; when a check fails, the fitter keeps
        // its last ratio.
        if (mAspectRatioFitter is null || mImageRef is null || mImageRef.IsDestroyed || mImageRef.Sprite is not { Height: > 0 } sprite)
        {
            return;
        }

        mAspectRatioFitter.AspectRatio = sprite.Width / sprite.Height;
    }
}
