using System.Xml;
using Balade.Core.Resources;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>
/// Answers <c>image</c> elements: loads the picture through the resource loader and shows it in the
/// image (sprite) of its own object, else in its raw image (texture), with an optional tint and an
/// aspect-ratio rule kept by the object's aspect-ratio fitter.
/// </summary>
public class SetImageScript() : VexSetter(ElementName)
{
    public const string ElementName = "image";

    /// <summary>Below this a fitter's ratio counts as not set: the picture's own shape is used.</summary>
    internal const float UnsetRatio = 0.01f;

    public RectTransform? mRectTransform;

    public bool mIsVisible;

    public string mPath = string.Empty;

    public string mColor = string.Empty;

    public string mAspect = string.Empty;

    // The ratio this setter last wrote into the fitter. It belongs to the previous picture, so the next
    // picture, if it brings no recorded ratio, takes its own shape instead of inheriting that one.
    private float? _ownRatio;

    public void SetImage(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        var path = element.InnerText.Trim();
        var color = SetterElements.Attribute(element, "color");
        var aspect = SetterElements.Attribute(element, "aspect");
        if (path.Length == 0)
        {
            return;
        }

        mPath = path;
        mColor = color;
        mAspect = aspect;
        settingImage(path, color, aspect);
    }

    public void settingImage(string pImagePath, string pColor, string pAspect)
    {
        if (string.IsNullOrEmpty(pImagePath))
        {
            return;
        }

        Engine.Log.Info("settingImage: " + pImagePath);
        var tint = HtmlColors.Tint(pColor);
        if (GetComponent<Image>() is not null)
        {
            TakeFitter();
            var download = new VexDownload<Sprite>(Engine);
            download.Finished += (_, e) => SpriteArrived(e as VexDowloadEventArgs<Sprite>, tint, pAspect);
            download.StartDownload(pImagePath);
        }
        else if (GetComponent<RawImage>() is not null)
        {
            var download = new VexDownload<Texture2D>(Engine);
            download.Finished += (_, e) => TextureArrived(e as VexDowloadEventArgs<Texture2D>, tint, pAspect);
            download.StartDownload(pImagePath);
        }
    }

    /// <summary>The fitter mode for an aspect word; anything but the four words means no rule.</summary>
    public void SetAspectMode(string pAspect)
    {
        TakeFitter().AspectMode = ModeOf(pAspect);
    }

    internal static AspectMode ModeOf(string? aspect) => aspect switch
    {
        "width" => AspectMode.WidthControlsHeight,
        "height" => AspectMode.HeightControlsWidth,
        "fit" => AspectMode.FitInParent,
        "envelope" => AspectMode.EnvelopeParent,
        _ => AspectMode.None,
    };

    protected override void Awake() => mRectTransform ??= Transform as RectTransform;

    private void SpriteArrived(VexDowloadEventArgs<Sprite>? e, Color? tint, string aspect)
    {
        if (IsDestroyed || GetComponent<Image>() is not { } image)
        {
            return;
        }

        var sprite = e?.mResource?.mValue;
        image.Sprite = sprite;
        if (tint is { } c)
        {
            image.Color = c;
        }

        if (sprite is not null)
        {
            var fitter = PrepareFitter(aspect, e!.mResource!.mVectorValues.Z);
            if (fitter.AspectRatio < UnsetRatio)
            {
                var ratio = sprite.Height > 0 ? sprite.Width / sprite.Height : 0f;
                if (ratio <= 0)
                {
                    ratio = 1f;
                }

                // Covering the parent with a nearly square picture crops too much of it: push the ratio apart.
                if (fitter.AspectMode == AspectMode.EnvelopeParent)
                {
                    ratio = ratio > 1.2f ? MathF.Max(2f, ratio) : MathF.Min(0.5f, ratio);
                }

                WriteRatio(fitter, ratio);
            }

            if (ActiveOnSet)
            {
                image.Enabled = true;
            }
        }

        onSetted();
    }

    private void TextureArrived(VexDowloadEventArgs<Texture2D>? e, Color? tint, string aspect)
    {
        if (IsDestroyed || GetComponent<RawImage>() is not { } raw)
        {
            return;
        }

        var texture = e?.mResource?.mValue;
        raw.Texture = texture;
        if (tint is { } c)
        {
            raw.Color = c;
        }

        if (texture is not null)
        {
            var fitter = PrepareFitter(aspect, e!.mResource!.mVectorValues.Z);
            if (fitter.AspectRatio < UnsetRatio && texture.Height > 0)
            {
                WriteRatio(fitter, (float)((double)texture.Width / texture.Height));
            }

            if (ActiveOnSet)
            {
                raw.Enabled = true;
            }
        }

        onSetted();
    }

    /// <summary>The fitter with its mode set and the recorded ratio, if any; a ratio left by an earlier picture is cleared.</summary>
    private AspectRatioFitter PrepareFitter(string aspect, float recordedRatio)
    {
        var fitter = TakeFitter();
        if (!string.IsNullOrEmpty(aspect))
        {
            SetAspectMode(aspect);
        }

        if (recordedRatio != 0)
        {
            WriteRatio(fitter, recordedRatio);
        }
        else if (_ownRatio is { } own && fitter.AspectRatio == own)
        {
            fitter.AspectRatio = 0;
        }

        return fitter;
    }

    private void WriteRatio(AspectRatioFitter fitter, float ratio)
    {
        fitter.AspectRatio = ratio;
        _ownRatio = fitter.AspectRatio;
    }

    private AspectRatioFitter TakeFitter()
    {
        if (GetComponent<AspectRatioFitter>() is { } fitter)
        {
            return fitter;
        }

        // A fitter added here has no ratio yet (the fitter keeps a tiny one for "none").
        fitter = GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 0;
        return fitter;
    }
}
