using System.Numerics;

namespace Balade.Platform.UI;

/// <summary>Where a screen drawing starts: a list and a command in it.</summary>
public readonly record struct UiDrawPosition(int List, int Command);

/// <summary>
/// Finds the last plain, fully opaque quad of the screen canvases that covers the whole window outside any clip
/// (a full-screen page over the map, once it has faded in). Nothing drawn before it can show: not the 3D view,
/// not the world-space canvases in it, not the screen canvases and canvas lines under it. The scene keeps
/// running as before (cameras, visibility); only the hidden drawing is left out.
/// </summary>
public static class ScreenCover
{
    private const float Opaque = 1f - (1f / 512f);

    /// <summary>The covering quad's position in <paramref name="lists"/> (screen canvases in drawing order), or null.</summary>
    public static UiDrawPosition? Find(IReadOnlyList<UiDrawList> lists, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(lists);
        for (var l = lists.Count - 1; l >= 0; l--)
        {
            if (lists[l].IsWorldSpace)
            {
                continue;
            }

            var commands = lists[l].Commands;
            var depth = 0;
            var last = -1;
            for (var c = 0; c < commands.Count; c++)
            {
                var command = commands[c];
                switch (command.Kind)
                {
                    case UiCommandKind.PushClip:
                        depth++;
                        break;
                    case UiCommandKind.PopClip:
                        depth = Math.Max(0, depth - 1);
                        break;
                    case UiCommandKind.Quad when depth == 0 && Covers(command.Quad, width, height):
                        last = c;
                        break;
                }
            }

            if (last >= 0)
            {
                return new UiDrawPosition(l, last);
            }
        }

        return null;
    }

    private static bool Covers(in UiQuad q, float width, float height)
    {
        if (q.Texture is not null || q.Color.A < Opaque || width <= 0f || height <= 0f)
        {
            return false;
        }

        // Upright (no turn), and reaching every edge of the window.
        var upright = q.BottomLeft.X == q.TopLeft.X && q.BottomRight.X == q.TopRight.X && q.BottomLeft.Y == q.BottomRight.Y && q.TopLeft.Y == q.TopRight.Y;
        var min = Vector2.Min(q.BottomLeft, q.TopRight);
        var max = Vector2.Max(q.BottomLeft, q.TopRight);
        return upright && min.X <= 0f && min.Y <= 0f && max.X >= width && max.Y >= height;
    }
}
