/*
 * Draws a rectangle as a plain colour or a sprite, and reports the sprite's size as its preferred
 * layout size. Populate reads the current properties on each call, works out the sprite's part of
 * its texture, then picks one path: nine quads for a sliced sprite, one cropped quad for a filled
 * one, or one whole quad, optionally fitted to the sprite's shape. Rectangles count upwards from
 * the bottom while texture rows count down from the top, so the vertical code has to flip between
 * them.
 */
using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Shows a part of the sprite from one side, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or a plain colour without one) stretched over its rectangle.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Keeps the sprite's shape inside the rectangle, centred (simple images only).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>
    /// Kept as given and limited to 0 to 1 only when drawn, in AddFilled.
    /// </summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>With a horizontal fill, fill from the right (vertical: from the top).</summary>
    public bool FillOrigin { get; set; }

    public float MinWidth => 0;

    public float PreferredWidth => Sprite?.Width ?? 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => Sprite?.Height ?? 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    protected internal override void Populate(UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        var color = Color * TintColor;
        var sprite = Sprite;
        // A released sprite is drawn like a missing one, as a plain coloured quad, before its
        // texture is touched.
        if (sprite is null || sprite.IsReleased)
        {
            context.AddQuad(null, new Rect(0, 0, 1, 1), color, rect);
            return;
        }

        var tex = sprite.Texture;
        // Pixels become fractions of the texture: a 32 pixel wide sprite at X 64 in a 128 pixel
        // wide texture gets X 0.5 and width 0.25.
        var uv = new Rect(sprite.Rect.X / tex.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Width / tex.Width, sprite.Rect.Height / tex.Height);
        switch (Type)
        {
            // A sliced image whose sprite has no border leaves the switch and is drawn as a simple
            // one, so PreserveAspect applies to it too.
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                AddSliced(context, sprite, uv, color, rect);
                return;
            case ImageType.Filled:
                AddFilled(context, tex, uv, color, rect);
                return;
        }

        // Both heights are divisors, here and in FitAspect, so a zero would give a meaningless
        // shape.
        if (PreserveAspect && sprite.Height > 0 && rect.Height > 0)
        {
            rect = FitAspect(rect, sprite.Width / sprite.Height);
        }

        context.AddQuad(tex, uv, color, rect);
    }

    internal static Rect FitAspect(Rect rect, float aspect)
    {
        if (aspect <= 0)
        {
            return rect;
        }

        var w = rect.Width;
        var h = rect.Height;
        // A rectangle too wide for the shape loses width, otherwise height: at aspect 1, 200 by
        // 100 becomes 100 by 100, moved 50 along X.
        if (w / h > aspect)
        {
            var nw = h * aspect;
            return new Rect(rect.X + ((w - nw) / 2f), rect.Y, nw, h);
        }

        var nh = w / aspect;
        return new Rect(rect.X, rect.Y + ((h - nh) / 2f), w, nh);
    }

    private void AddFilled(UiDrawContext context, Texture2D tex, Rect uv, Color color, Rect rect)
    {
        // The rectangle and its texture part are cut by the same fraction, so the sprite is
        // uncovered rather than squeezed.
        var f = Math.Clamp(FillAmount, 0f, 1f);
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var uw = uv.Width * f;
            var r = FillOrigin ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
            var u = FillOrigin ? new Rect(uv.X + uv.Width - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
            context.AddQuad(tex, u, color, r);
        }
        else
        {
            var h = rect.Height * f;
            var vh = uv.Height * f;

            // Texture rows run from the top, rectangles from the bottom.
            var r = FillOrigin ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
            // Filling from the bottom takes the last texture rows: for a full texture at 0.25, v
            // starts at 0.75 and spans 0.25.
            var v = FillOrigin ? new Rect(uv.X, uv.Y, uv.Width, vh) : new Rect(uv.X, uv.Y + uv.Height - vh, uv.Width, vh);
            context.AddQuad(tex, v, color, r);
        }
    }

    private static void AddSliced(UiDrawContext context, Sprite sprite, Rect uv, Color color, Rect rect)
    {
        var tex = sprite.Texture;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float l = b.X, bo = b.Y, r = b.Z, t = b.W;
        // Borders wider together than the rectangle shrink to fit: two of 20 in a width of 20 are
        // halved to 10 each, so the columns never overlap. The texture cuts below stay unscaled,
        // so the whole border art still shows, only smaller.
        var sx = (l + r) > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        var sy = (bo + t) > rect.Height && bo + t > 0 ? rect.Height / (bo + t) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + (l * sx), rect.XMax - (r * sx), rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + (bo * sy), rect.YMax - (t * sy), rect.YMax];
        var u0 = uv.X;
        var u3 = uv.X + uv.Width;
        Span<float> us = [u0, u0 + (l / tex.Width), u3 - (r / tex.Width), u3];

        // v runs from the top of the texture: the rectangle's bottom is the sprite's last row.
        var vTop = uv.Y;
        var vBottom = uv.Y + uv.Height;
        Span<float> vs = [vBottom, vBottom - (bo / tex.Height), vTop + (t / tex.Height), vTop];
        for (var yi = 0; yi < 3; yi++)
        {
            for (var xi = 0; xi < 3; xi++)
            {
                var local = new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                // The v cuts fall as yi rises, so the cell's top is the later entry and its height
                // is the earlier minus the later.
                var u = new Rect(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
                // AddQuad drops cells without width or height, such as those of a side whose
                // border is 0.
                context.AddQuad(tex, u, color, local);
            }
        }
    }
}
