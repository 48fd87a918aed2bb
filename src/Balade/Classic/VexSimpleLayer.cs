using System.Globalization;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// What the picture gallery needs of a video element, so that the video element can be plugged in
/// without the gallery knowing its class.
/// </summary>
public interface IVexVideoElement
{
    void stopVideo();

    void setActiveState(bool pState);

    void setVideoPath(string pPath);

    void playVideo();
}

/// <summary>
/// The picture gallery: thumbnails Image0, Image1... (elements of the layer whose BackgroundImage is the
/// thumbnail), the full picture in the child ImageFull (the thumbnail's path without "_thumb"), next and
/// previous, and the highlighted thumbnail at half opacity.
/// </summary>
public sealed class VexSimpleLayer : VexLayerI
{
    public const string ThumbSuffix = "_thumb";

    public int mCurrentImageIndex;

    public Image? mImageFull;

    public IVexVideoElement? mVideo;

    public Image? mCurrentThumbImage;

    // The index of the picture on screen: a request for a thumbnail that does not exist comes back to it.
    private int _shownIndex;

    public override void initializeElemAux()
    {
        mImageFull = GameObject.FindChild("ImageFull")?.GetComponent<Image>();
        affectImage();
    }

    public override void setParams(string pParams)
    {
        if (!string.IsNullOrEmpty(pParams))
        {
            setImage(pParams);
        }
    }

    public void setImage(string pValue)
    {
        if (VexUtils.TryParseInt(pValue, out var index))
        {
            mCurrentImageIndex = index;
            affectImage();
        }
    }

    public void nextImage()
    {
        mCurrentImageIndex++;
        affectImage();
    }

    public void previousImage()
    {
        mCurrentImageIndex--;
        affectImage();
    }

    /// <summary>Shows the picture of the current index; past either end (or to any missing thumbnail) the display stays and the index comes back to it.</summary>
    public void affectImage()
    {
        if (mImageFull is null)
        {
            return;
        }

        var thumb = mCurrentImageIndex < 0 ? null : GameObject.FindChild("Image" + mCurrentImageIndex.ToString(CultureInfo.InvariantCulture));
        if (thumb is null)
        {
            mCurrentImageIndex = _shownIndex;
            return;
        }

        var element = thumb.GetComponent<VexUIElemI>();
        if (element?.ChildElement("BackgroundImage") is not { } background)
        {
            return;
        }

        if (mCurrentThumbImage is not null && !mCurrentThumbImage.IsDestroyed)
        {
            mCurrentThumbImage.Color = Color.White;
        }

        mCurrentThumbImage = null;
        if (mVideo is null && mImageFull.GameObject.FindChild("Video") is { } videoObject)
        {
            mVideo = videoObject.Components.OfType<IVexVideoElement>().FirstOrDefault();
        }

        mVideo?.stopVideo();
        mVideo?.setActiveState(false);

        var videoPath = element.Attribute("videoPath");
        Engine.Log.Info("mVideo: " + (mVideo?.ToString() ?? "null") + "videoPath: " + videoPath);
        if (videoPath.Length == 0 || mVideo is null)
        {
            mImageFull.Enabled = true;
            ResourcesManager.instance()?.affectSpriteToImage(background.InnerText.Trim().Replace(ThumbSuffix, string.Empty, StringComparison.Ordinal), mImageFull, false);
        }
        else
        {
            mImageFull.Sprite = null;
            mVideo.setActiveState(true);
            mVideo.setVideoPath(videoPath);
            mVideo.playVideo();
        }

        _shownIndex = mCurrentImageIndex;
        if (thumb.GetComponent<Image>() is { } thumbImage)
        {
            thumbImage.Color = new Color(1, 1, 1, 0.5f);
            mCurrentThumbImage = thumbImage;
        }
    }
}
