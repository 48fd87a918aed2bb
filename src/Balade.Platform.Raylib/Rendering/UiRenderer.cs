using System.Numerics;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.UI;
using Balade.Platform.World;
using Raylib_cs;

namespace Balade.Platform.Raylib.Rendering;

/// <summary>
/// Draws the UI's draw lists: screen canvases over the 3D view in sorting order (with the vector lines
/// drawn on canvases placed among them by their own order), world-space canvases inside each camera pass
/// that sees their layer.
/// </summary>
internal sealed class UiRenderer(ScreenPainter painter)
{
    /// <summary>
    /// Screen canvases and canvas lines; a line goes after every canvas of its order or lower. Drawing starts at
    /// <paramref name="from"/> (what comes before it is hidden under it): earlier lists, earlier commands of its
    /// list and the lines that go before its list are left out.
    /// </summary>
    public void DrawScreen(IReadOnlyList<UiDrawList> lists, IReadOnlyList<CanvasLineDrawItem> lines, UiDrawPosition? from = null)
    {
        ArgumentNullException.ThrowIfNull(lists);
        ArgumentNullException.ThrowIfNull(lines);
        var start = from ?? default;
        var next = 0;
        for (var l = start.List; l < lists.Count; l++)
        {
            var list = lists[l];
            while (next < lines.Count && lines[next].SortingOrder < list.SortingOrder)
            {
                if (from is null || l > start.List)
                {
                    DrawLine(lines[next]);
                }

                next++;
            }

            DrawList(list, l == start.List ? start.Command : 0);
        }

        while (next < lines.Count)
        {
            DrawLine(lines[next++]);
        }
    }

    /// <summary>The world-space canvases this pass's camera sees, placed in the 3D world.</summary>
    public void DrawWorld(IReadOnlyList<UiDrawList> lists, CameraPass pass)
    {
        ArgumentNullException.ThrowIfNull(lists);
        ArgumentNullException.ThrowIfNull(pass);
        foreach (var list in lists)
        {
            if (list.Commands.Count == 0 || !pass.Camera.Sees(list.Canvas.GameObject.Layer))
            {
                continue;
            }

            var m = list.CanvasToWorld;
            var unitLength = new Vector3(m.M11, m.M12, m.M13).Length();
            var origin = new Vector3(m.M41, m.M42, m.M43);
            painter.BeginWorldCanvas(m, WorldRenderer.PixelsPerUnit(pass, origin) * unitLength);
            var depth = list.Canvas.DepthTest;
            if (!depth)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }

            DrawList(list);
            painter.EndWorldCanvas();
            if (!depth)
            {
                Rlgl.EnableDepthTest();
            }
        }
    }

    public void DrawList(UiDrawList list, int first = 0)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var c = first; c < list.Commands.Count; c++)
        {
            var command = list.Commands[c];
            switch (command.Kind)
            {
                case UiCommandKind.Quad:
                    var q = command.Quad;
                    painter.Quad(q.Texture, q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft, q.Uv, q.Color);
                    break;
                case UiCommandKind.Text when command.Text is not null:
                    foreach (var span in command.Text.Spans)
                    {
                        painter.Text(span.Font, span.Text, span.Size, span.Style, span.TopLeft, span.Color);
                    }

                    break;
                case UiCommandKind.PushClip:
                    painter.PushClip(command.Clip);
                    break;
                case UiCommandKind.PopClip:
                    painter.PopClip();
                    break;
            }
        }

        painter.ResetClip();
    }

    private void DrawLine(CanvasLineDrawItem line) => painter.Triangles(line.Texture, line.Positions, line.Uv, line.Colors, line.Triangles);
}
