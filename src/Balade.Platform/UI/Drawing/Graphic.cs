using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// Something a canvas draws: it has a colour and may be hit by the pointer. Adding a graphic gives its
/// object a <see cref="RectTransform"/> if it has none.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the pointer passes through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a selectable's transition multiplies in (white when none).</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform RectTransform => UiGeometry.RectOf(GameObject);

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Writes what this graphic draws; coordinates are in its own rectangle's local space.</summary>
    protected internal abstract void Populate(UiDrawContext context);

    /// <summary>Whether a point inside the rectangle (local space) really hits; the whole rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);
}

/// <summary>Handed to <see cref="Graphic.Populate"/>: turns local rectangles into draw commands of the canvas's list.</summary>
public sealed class UiDrawContext
{
    private UiDrawList? _list;

    internal UiDrawContext()
    {
    }

    /// <summary>From the graphic's local space to the draw list's space.</summary>
    public Matrix4x4 Matrix { get; internal set; }

    /// <summary>The alpha of the enclosing canvas groups.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Draw-list units per graphic unit along x (to scale font sizes).</summary>
    public float Scale { get; internal set; } = 1f;

    public ITextMeasurer Measurer { get; internal set; } = new HeadlessTextMeasurer();

    /// <summary>Seconds since the engine started (caret blinking).</summary>
    public double Time { get; internal set; }

    /// <summary>The clip in force around the graphic (draw space), if any.</summary>
    public Rect? Clip { get; internal set; }

    internal void Begin(UiDrawList list) => _list = list;

    /// <summary>Clips what the graphic adds next to a rectangle of its local space, until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect local)
    {
        var a = ToDraw(local.Min);
        var b = ToDraw(local.Max);
        var c = ToDraw(new Vector2(local.XMin, local.YMax));
        var d = ToDraw(new Vector2(local.XMax, local.YMin));
        var bounds = Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        _list!.Add(UiDrawCommand.Push(Clip is { } outer ? outer.Intersect(bounds) : bounds));
    }

    public void PopClip() => _list!.Add(UiDrawCommand.Pop());

    public Color Final(Color c) => c with { A = c.A * Alpha };

    public Vector2 ToDraw(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), Matrix);
        return new Vector2(p.X, p.Y);
    }

    public void AddQuad(Texture2D? texture, Rect uv, Color color, Rect local)
    {
        if (local.Width == 0 || local.Height == 0)
        {
            return;
        }

        _list!.Add(UiDrawCommand.ForQuad(new UiQuad(
            texture,
            uv,
            Final(color),
            ToDraw(new Vector2(local.XMin, local.YMin)),
            ToDraw(new Vector2(local.XMin, local.YMax)),
            ToDraw(new Vector2(local.XMax, local.YMax)),
            ToDraw(new Vector2(local.XMax, local.YMin)))));
    }

    /// <summary>Adds laid-out text whose span corners are in local space; sizes scale to the draw space.</summary>
    public UiTextRun? AddText(IReadOnlyList<UiTextSpan> localSpans)
    {
        if (localSpans.Count == 0)
        {
            return null;
        }

        var spans = new UiTextSpan[localSpans.Count];
        for (var i = 0; i < spans.Length; i++)
        {
            var s = localSpans[i];
            spans[i] = s with
            {
                TopLeft = ToDraw(s.TopLeft),
                Size = s.Size * Scale,
                Width = s.Width * Scale,
                LineHeight = s.LineHeight * Scale,
                Color = Final(s.Color),
            };
        }

        var run = new UiTextRun(spans);
        _list!.Add(UiDrawCommand.ForText(run));
        return run;
    }

    /// <summary>Adds a run made earlier by <see cref="AddText"/> with the same matrix and alpha (a label that did not change).</summary>
    public void AddRun(UiTextRun run) => _list!.Add(UiDrawCommand.ForText(run ?? throw new ArgumentNullException(nameof(run))));
}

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
        if (sprite is null || sprite.IsReleased)
        {
            context.AddQuad(null, new Rect(0, 0, 1, 1), color, rect);
            return;
        }

        var tex = sprite.Texture;
        var uv = new Rect(sprite.Rect.X / tex.Width, sprite.Rect.Y / tex.Height, sprite.Rect.Width / tex.Width, sprite.Rect.Height / tex.Height);
        switch (Type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                AddSliced(context, sprite, uv, color, rect);
                return;
            case ImageType.Filled:
                AddFilled(context, tex, uv, color, rect);
                return;
        }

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
            var v = FillOrigin ? new Rect(uv.X, uv.Y, uv.Width, vh) : new Rect(uv.X, uv.Y + uv.Height - vh, uv.Width, vh);
            context.AddQuad(tex, v, color, r);
        }
    }

    private static void AddSliced(UiDrawContext context, Sprite sprite, Rect uv, Color color, Rect rect)
    {
        var tex = sprite.Texture;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float l = b.X, bo = b.Y, r = b.Z, t = b.W;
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
                var u = new Rect(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
                context.AddQuad(tex, u, color, local);
            }
        }
    }
}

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
