using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>A texture (or a part of it, by <see cref="UvRect"/>) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Normalised texture rectangle, origin top-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UiDrawContext context)
    {
        var tex = Texture is { IsReleased: false } t ? t : null;
        context.AddQuad(tex, UvRect, Color * TintColor, RectTransform.Rect);
    }
}
