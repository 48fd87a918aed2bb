using System.Numerics;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Cell sizes that make a number of columns or rows fill a rectangle, shared by the grid fitters.</summary>
internal static class GridCellFit
{
    /// <summary>The cell width for <paramref name="columns"/> columns in <paramref name="width"/>, or null when it cannot be had (no columns, an empty rectangle, a width of 1 or less).</summary>
    public static float? Width(GridLayoutGroup grid, float width, int columns) =>
        Along(width, grid.Padding.Left + grid.Padding.Right, grid.Spacing.X, columns);

    public static float? Height(GridLayoutGroup grid, float height, int rows) =>
        Along(height, grid.Padding.Top + grid.Padding.Bottom, grid.Spacing.Y, rows);

    public static void SetWidth(GridLayoutGroup grid, float width) => grid.CellSize = new Vector2(width, grid.CellSize.Y);

    public static void SetHeight(GridLayoutGroup grid, float height) => grid.CellSize = new Vector2(grid.CellSize.X, height);

    private static float? Along(float length, float padding, float spacing, int count)
    {
        if (count <= 0 || !(length > 0))
        {
            return null;
        }

        var cell = (length - padding - (count == 1 ? 0 : spacing * (count - 1))) / count;
        return cell > 1 && float.IsFinite(cell) ? cell : null;
    }
}
