using System.Numerics;

namespace Balade.Platform.UI;

/// <summary>
/// The outline drawn around the control that has the keyboard focus, a little outside its rectangle: a
/// light inner line then a dark outer band, so it reads on light pages and on dark pictures alike.
/// Widths are in screen pixels whatever the canvas scale.
/// </summary>
public sealed class FocusRing
{
    /// <summary>The outer band.</summary>
    public Color Color { get; set; } = new(0x1E / 255f, 0x2A / 255f, 0x26 / 255f);

    /// <summary>The inner line between the control and the band.</summary>
    public Color HaloColor { get; set; } = Color.White;

    public float Width { get; set; } = 2f;

    public float HaloWidth { get; set; } = 1f;

    /// <summary>Pixels between the control's edge and the ring.</summary>
    public float Offset { get; set; } = 2f;

    public bool Enabled { get; set; } = true;

    /// <summary>Adds the ring's quads for a rectangle in local units, placed by the local-to-draw matrix.</summary>
    internal void Emit(UiDrawList list, Rect rect, in Matrix4x4 matrix, float alpha)
    {
        var scale = new Vector2(matrix.M11, matrix.M12).Length();
        var perPixel = scale > 1e-6f ? 1f / scale : 1f;
        var inner = Grow(rect, Offset * perPixel);
        var halo = Grow(inner, HaloWidth * perPixel);
        var outer = Grow(halo, Width * perPixel);
        Frame(list, inner, halo, matrix, Fade(HaloColor, alpha));
        Frame(list, halo, outer, matrix, Fade(Color, alpha));
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    private static Rect Grow(Rect r, float d) => Rect.FromMinMax(new Vector2(r.XMin - d, r.YMin - d), new Vector2(r.XMax + d, r.YMax + d));

    /// <summary>The band between two nested rectangles as four quads: bottom and top full width, sides between them.</summary>
    private static void Frame(UiDrawList list, Rect inside, Rect outside, in Matrix4x4 m, Color color)
    {
        if (color.A <= 0)
        {
            return;
        }

        Quad(list, outside.XMin, outside.YMin, outside.XMax, inside.YMin, m, color);
        Quad(list, outside.XMin, inside.YMax, outside.XMax, outside.YMax, m, color);
        Quad(list, outside.XMin, inside.YMin, inside.XMin, inside.YMax, m, color);
        Quad(list, inside.XMax, inside.YMin, outside.XMax, inside.YMax, m, color);
    }

    private static void Quad(UiDrawList list, float x0, float y0, float x1, float y1, in Matrix4x4 m, Color color)
    {
        list.Add(UiDrawCommand.ForQuad(new UiQuad(
            null,
            new Rect(0, 0, 1, 1),
            color,
            Apply(new Vector2(x0, y0), m),
            Apply(new Vector2(x0, y1), m),
            Apply(new Vector2(x1, y1), m),
            Apply(new Vector2(x1, y0), m))));
    }

    private static Vector2 Apply(Vector2 p, in Matrix4x4 m)
    {
        var q = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(q.X, q.Y);
    }
}
