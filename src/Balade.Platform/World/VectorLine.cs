using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>How consecutive segments of a vector line meet.</summary>
public enum LineJoin
{
    /// <summary>Each segment is its own quad; gaps show at sharp bends.</summary>
    None,

    /// <summary>Each segment is its own quad and the wedge between two segments is filled with triangles.</summary>
    Fill,

    /// <summary>Segments share mitred corners (limited at very sharp bends).</summary>
    Weld,
}

/// <summary>Where a vector line lives.</summary>
public enum LineSpace
{
    /// <summary>Points are world positions; the line is drawn in the 3D pass facing its line camera.</summary>
    World,

    /// <summary>Points are window pixels (x, y, origin bottom-left; z ignored); drawn flat with the UI.</summary>
    Canvas,
}

/// <summary>
/// A polyline drawn with a constant width in pixels. Its geometry is rebuilt every frame from
/// <see cref="Points"/>: in <see cref="LineSpace.World"/> its width is measured on the screen of
/// <see cref="Camera"/> (the main camera when none is set), and the resulting camera-facing strip is drawn
/// by every camera whose culling mask holds the object's layer; in <see cref="LineSpace.Canvas"/> it is a 2D
/// overlay. Segment i joins point i to point i + 1 and has its own colour.
/// </summary>
public sealed class VectorLine : Behaviour
{
    private readonly List<Color> _segmentColors = [];

    /// <summary>The points in order; change the list freely, the next frame uses it.</summary>
    public List<Vector3> Points { get; } = [];

    public LineSpace Space { get; set; } = LineSpace.World;

    /// <summary>Width in pixels.</summary>
    public float Width { get; set; } = 2f;

    public LineJoin Joins { get; set; } = LineJoin.None;

    /// <summary>Drawn along the line, multiplied by the segment colours; none gives a plain line.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>
    /// Length of one texture repeat in line widths: u advances by (pixel length) / (<see cref="Width"/> × scale).
    /// 0 or less stretches the texture once over each segment.
    /// </summary>
    public float TextureScale { get; set; }

    /// <summary>With a texture scale, u runs on across the whole line instead of restarting at each segment.</summary>
    public bool ContinuousTexture { get; set; }

    /// <summary>The camera whose screen sets the width of a world-space line; null means the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Order among transparent draws (3D) or among canvases (canvas lines).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Colour of segments that were given none.</summary>
    public Color Color { get; set; } = Color.White;

    public int SegmentCount => Math.Max(0, Points.Count - 1);

    /// <summary>Replaces the points.</summary>
    public void SetPoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points.Clear();
        Points.AddRange(points);
    }

    /// <summary>Replaces the points with 2D ones (canvas pixels).</summary>
    public void SetPoints(IEnumerable<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points.Clear();
        Points.AddRange(points.Select(p => new Vector3(p, 0f)));
    }

    /// <summary>Colours every segment.</summary>
    public void SetColor(Color color)
    {
        Color = color;
        _segmentColors.Clear();
    }

    /// <summary>
    /// Colours segments <paramref name="firstSegment"/> to <paramref name="lastSegment"/>, both included. The range
    /// is clipped to the line's segments; an empty range changes nothing.
    /// </summary>
    public void SetColor(Color color, int firstSegment, int lastSegment)
    {
        var first = Math.Max(0, firstSegment);
        var last = Math.Min(SegmentCount - 1, lastSegment);
        if (first > last)
        {
            return;
        }

        while (_segmentColors.Count <= last)
        {
            _segmentColors.Add(Color);
        }

        for (var i = first; i <= last; i++)
        {
            _segmentColors[i] = color;
        }
    }

    public Color GetSegmentColor(int segment) =>
        segment >= 0 && segment < _segmentColors.Count ? _segmentColors[segment] : Color;

    /// <summary>Draws the line in the 3D world from now on.</summary>
    public void Draw3D() => Space = LineSpace.World;

    /// <summary>Draws the line on the screen overlay from now on.</summary>
    public void Draw() => Space = LineSpace.Canvas;

    protected internal override void OnAdded() => WorldSystem.Of(Engine).Register(this);

    protected internal override void OnRemoved() => WorldSystem.Of(Engine).Unregister(this);
}
