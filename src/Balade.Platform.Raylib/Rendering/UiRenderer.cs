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
    /// <summary>Screen canvases and canvas lines; a line goes after every canvas of its order or lower.</summary>
    public void DrawScreen(IReadOnlyList<UiDrawList> lists, IReadOnlyList<CanvasLineDrawItem> lines)
    {
        ArgumentNullException.ThrowIfNull(lists);
        ArgumentNullException.ThrowIfNull(lines);
        var next = 0;
        foreach (var list in lists)
        {
            while (next < lines.Count && lines[next].SortingOrder < list.SortingOrder)
            {
                DrawLine(lines[next++]);
            }

            DrawList(list);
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

    public void DrawList(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var command in list.Commands)
        {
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
