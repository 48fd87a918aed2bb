using System.Numerics;
using Balade.Platform;

namespace Balade.Geo;

/// <summary>
/// Where a tester's panel goes so that it hides nothing a visitor uses: at the right edge, its bottom on
/// top of the screens' row of buttons, then lifted above any control it would still cover (a second row
/// of buttons in a portrait window), but never into the title band at the top. Pixels, y up.
/// </summary>
public static class OverlayPlacement
{
    public const float Margin = 8f;

    /// <param name="size">The panel's width and height.</param>
    /// <param name="floor">Lowest bottom edge: the height of the band of buttons at the bottom.</param>
    /// <param name="ceiling">Highest top edge: where the title band begins.</param>
    /// <param name="controls">The screen rectangles of the controls shown.</param>
    public static Rect Place(Vector2 size, float screenWidth, float floor, float ceiling, IEnumerable<Rect> controls)
    {
        ArgumentNullException.ThrowIfNull(controls);
        var box = new Rect(screenWidth - size.X - Margin, floor, size.X, size.Y);
        var list = controls.ToList();
        for (var moved = true; moved;)
        {
            moved = false;
            foreach (var control in list)
            {
                if (control.Overlaps(box))
                {
                    box = box with { Y = control.YMax + Margin };
                    moved = true;
                }
            }
        }

        // A screen too crowded to hold it clear of the controls: better over a control than over the title.
        return box.YMax > ceiling ? box with { Y = floor } : box;
    }
}
