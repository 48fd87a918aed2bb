using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Map;

/// <summary>
/// Sizes a marker's banner to its title: the title's width plus <see cref="mPadding"/> on each side, between
/// <see cref="mMinWidth"/> and <see cref="mMaxWidth"/>; measured again only when the title changes (a new
/// language), so a map of many markers measures nothing frame after frame.
/// </summary>
public sealed class BannerFit : Behaviour
{
    public Text? mTitle;
    public float mPadding = 14f;
    public float mMinWidth = 60f;
    public float mMaxWidth = 420f;

    private string? _measured;

    protected override void LateUpdate()
    {
        if (mTitle is null || ReferenceEquals(_measured, mTitle.Value))
        {
            return;
        }

        _measured = mTitle.Value;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var width = Math.Clamp(mTitle.PreferredWidth + (2f * mPadding), mMinWidth, mMaxWidth);
        rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
    }
}
