using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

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
