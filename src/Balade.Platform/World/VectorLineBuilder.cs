using System.Numerics;

namespace Balade.Platform.World;

/// <summary>
/// Turns vector lines into triangles. The strip is always laid out in window pixels, so its width is exact
/// on the screen it is measured on; a world-space line is then lifted back into the world, each vertex at
/// the depth of the line point it belongs to, which makes the strip face the line's camera.
/// </summary>
internal sealed class VectorLineBuilder
{
    /// <summary>Beyond this many half-widths a mitred corner is cut short.</summary>
    private const float MiterLimit = 4f;

    public CanvasLineDrawItem? BuildCanvas(VectorLine line)
    {
        var segments = new List<Segment>(line.SegmentCount);
        for (var i = 0; i < line.SegmentCount; i++)
        {
            var a = line.Points[i];
            var b = line.Points[i + 1];
            segments.Add(new Segment(i, new Vector2(a.X, a.Y), 0f, new Vector2(b.X, b.Y), 0f, ClippedStart: false, ClippedEnd: false));
        }

        var strip = Lay(line, segments);
        if (strip.Triangles.Count == 0)
        {
            return null;
        }

        return new CanvasLineDrawItem(line, [.. strip.Screen], [.. strip.Uv], [.. strip.Colors], [.. strip.Triangles], line.Texture, line.SortingOrder);
    }

    public LineDrawItem? BuildWorld(VectorLine line, Camera camera)
    {
        var view = camera.ViewMatrix;
        var near = MathF.Max(camera.NearClipPlane, 1e-4f) * 1.001f;
        var segments = new List<Segment>(line.SegmentCount);
        for (var i = 0; i < line.SegmentCount; i++)
        {
            var a = line.Points[i];
            var b = line.Points[i + 1];
            var za = Vector3.Transform(a, view).Z;
            var zb = Vector3.Transform(b, view).Z;
            if (za < near && zb < near)
            {
                continue;
            }

            // Cut the part behind the near plane: its projection would fold through infinity.
            var clippedStart = za < near;
            var clippedEnd = zb < near;
            if (clippedStart)
            {
                a = Vector3.Lerp(a, b, (near - za) / (zb - za));
            }
            else if (clippedEnd)
            {
                b = Vector3.Lerp(a, b, (near - za) / (zb - za));
            }

            var sa = camera.WorldToScreenPoint(a);
            var sb = camera.WorldToScreenPoint(b);
            segments.Add(new Segment(i, new Vector2(sa.X, sa.Y), sa.Z, new Vector2(sb.X, sb.Y), sb.Z, clippedStart, clippedEnd));
        }

        var strip = Lay(line, segments);
        if (strip.Triangles.Count == 0)
        {
            return null;
        }

        var positions = new Vector3[strip.Screen.Count];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = camera.ScreenToWorldPoint(new Vector3(strip.Screen[i], strip.Depth[i]));
        }

        return new LineDrawItem(line, positions, [.. strip.Uv], [.. strip.Colors], [.. strip.Triangles], line.Texture, line.SortingOrder);
    }

    /// <summary>Lays the strip of the given segments (screen pixels), with joins, texture coordinates and colours.</summary>
    private static Strip Lay(VectorLine line, List<Segment> segments)
    {
        var strip = new Strip();
        var half = MathF.Max(0f, line.Width) * 0.5f;
        if (half <= 0f)
        {
            return strip;
        }

        var repeat = line.TextureScale > 0f ? line.Width * line.TextureScale : 0f;
        var u = 0f;

        // Keep the drawable segments with their screen direction and left-hand normal.
        var drawn = new List<(Segment S, Vector2 Dir, Vector2 Normal, float Length)>();
        foreach (var s in segments)
        {
            var d = s.End - s.Start;
            var length = d.Length();
            if (length < 1e-4f || !float.IsFinite(length))
            {
                continue;
            }

            d /= length;
            drawn.Add((s, d, new Vector2(-d.Y, d.X), length));
        }

        for (var k = 0; k < drawn.Count; k++)
        {
            var (s, dir, normal, length) = drawn[k];
            var joinedBefore = k > 0 && IsJoined(drawn[k - 1].S, s);
            var joinedAfter = k + 1 < drawn.Count && IsJoined(s, drawn[k + 1].S);

            float u0, u1;
            if (repeat > 0f)
            {
                u0 = line.ContinuousTexture ? u : 0f;
                u1 = u0 + (length / repeat);
                u = u1;
            }
            else
            {
                u0 = 0f;
                u1 = 1f;
            }

            // Left and right offsets at each end: plain, or mitred with the neighbour when welding.
            var startOffset = normal * half;
            var endOffset = normal * half;
            if (line.Joins == LineJoin.Weld)
            {
                if (joinedBefore)
                {
                    startOffset = Miter(drawn[k - 1].Normal, normal, half);
                }

                if (joinedAfter)
                {
                    endOffset = Miter(normal, drawn[k + 1].Normal, half);
                }
            }

            var color = line.GetSegmentColor(s.Index);
            var v0 = strip.Add(s.Start + startOffset, s.StartDepth, new Vector2(u0, 0f), color);
            strip.Add(s.Start - startOffset, s.StartDepth, new Vector2(u0, 1f), color);
            strip.Add(s.End + endOffset, s.EndDepth, new Vector2(u1, 0f), color);
            strip.Add(s.End - endOffset, s.EndDepth, new Vector2(u1, 1f), color);
            strip.Quad(v0, v0 + 1, v0 + 2, v0 + 3);

            if (line.Joins == LineJoin.Fill && joinedAfter)
            {
                FillJoint(strip, s, normal, drawn[k + 1].Normal, dir, drawn[k + 1].Dir, half, u1, color);
            }
        }

        return strip;
    }

    /// <summary>Two consecutive segments meet at a shared point that was not cut by the near plane.</summary>
    private static bool IsJoined(Segment a, Segment b) => b.Index == a.Index + 1 && !a.ClippedEnd && !b.ClippedStart;

    /// <summary>The left offset at a corner where normals n1 then n2 meet, limited at sharp bends.</summary>
    private static Vector2 Miter(Vector2 n1, Vector2 n2, float half)
    {
        var sum = n1 + n2;
        if (sum.LengthSquared() < 1e-8f)
        {
            return n1 * half;
        }

        var m = Vector2.Normalize(sum);
        var cos = Vector2.Dot(m, n1);
        var length = half / MathF.Max(cos, 1f / MiterLimit);
        return m * length;
    }

    /// <summary>Closes the wedge on the outer side of a bend with one triangle from the shared point.</summary>
    private static void FillJoint(Strip strip, Segment s, Vector2 n1, Vector2 n2, Vector2 d1, Vector2 d2, float half, float u, Color color)
    {
        var turn = (d1.X * d2.Y) - (d1.Y * d2.X);
        if (MathF.Abs(turn) < 1e-6f)
        {
            return;
        }

        // Turning left (counter-clockwise, y up) opens the gap on the right side, and the other way round.
        var side = turn > 0f ? -1f : 1f;
        var v = side > 0f ? 0f : 1f;
        var centre = strip.Add(s.End, s.EndDepth, new Vector2(u, 0.5f), color);
        var a = strip.Add(s.End + (n1 * half * side), s.EndDepth, new Vector2(u, v), color);
        var b = strip.Add(s.End + (n2 * half * side), s.EndDepth, new Vector2(u, v), color);
        strip.Triangles.AddRange([centre, a, b]);
    }

    /// <summary>A segment as seen on the screen; depths are the camera-space distance of its ends (0 on a canvas).</summary>
    private readonly record struct Segment(int Index, Vector2 Start, float StartDepth, Vector2 End, float EndDepth, bool ClippedStart, bool ClippedEnd);

    private sealed class Strip
    {
        public List<Vector2> Screen { get; } = [];

        public List<float> Depth { get; } = [];

        public List<Vector2> Uv { get; } = [];

        public List<Color> Colors { get; } = [];

        public List<int> Triangles { get; } = [];

        public int Add(Vector2 screen, float depth, Vector2 uv, Color color)
        {
            Screen.Add(screen);
            Depth.Add(depth);
            Uv.Add(uv);
            Colors.Add(color);
            return Screen.Count - 1;
        }

        /// <summary>Two triangles over left-start, right-start, left-end, right-end; lines are drawn without culling.</summary>
        public void Quad(int leftStart, int rightStart, int leftEnd, int rightEnd) =>
            Triangles.AddRange([leftStart, leftEnd, rightEnd, leftStart, rightEnd, rightStart]);
    }
}
