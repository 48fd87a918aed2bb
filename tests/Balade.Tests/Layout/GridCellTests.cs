/*
 * Checks how three components, AutoSizeGridCell, DynamicGrid and ResizeGridCell, set the cell size
 * of a GridLayoutGroup from its rectangle. The tests build a grid of a known size, add the
 * component, run frames so that it can fit, and compare CellSize. Sizes or counts that give no
 * usable result must leave finite cells and an empty error log.
 */
using System.Numerics;
using Balade.Layout;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Layout;

public class GridCellTests
{
    /// <summary>
    /// Padding of 20 on each side and spacing of 10 leave width - 40 - 10 * (columns - 1) to share
    /// between the columns, and likewise for the rows. The expected sizes in the tests that use
    /// this helper follow from that.
    /// </summary>
    private static (LayoutScene Scene, GridLayoutGroup Grid, RectTransform Rect) Grid(float width, float height, int cells, GridConstraint constraint, int count)
    {
        var scene = new LayoutScene();
        var rect = LayoutScene.Box(scene.Root, "Tiles", width, height);
        var grid = rect.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = new RectOffset(20, 20, 20, 20);
        AddCells(rect.GameObject, cells);
        return (scene, grid, rect);
    }

    private static void AddCells(SceneObject parent, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The name comes from the current child count, so cells added in a later call continue
            // the numbering instead of repeating names.
            new SceneObject(parent.Engine, $"Tile{parent.ChildCount}", parent).AddComponent<RectTransform>();
        }
    }

    /// <summary>
    /// The value 100 is the cell size the grid has before any fit. At width 41 the padding leaves
    /// 41 - 40 = 1, which is just too small to be applied.
    /// </summary>
    [Theory]
    [InlineData(400, 3, 113.333f)]  // (400 - 40 - 20) / 3
    [InlineData(400, 1, 360f)]      // one column: no spacing
    [InlineData(41, 1, 100f)]       // a width of 1 or less is not applied
    [InlineData(0, 3, 100f)]        // minimised
    [InlineData(400, 0, 100f)]      // no columns
    public void A_fixed_column_count_fits_the_width(float width, int columns, float cell)
    {
        var (scene, grid, _) = Grid(width, 300, 6, GridConstraint.FixedColumnCount, columns);
        grid.GameObject.AddComponent<AutoSizeGridCell>();

        scene.Frames(3);

        Assert.Equal(cell, grid.CellSize.X, 0.01f);
        // With a fixed column count only the width is fitted, so the height keeps its starting
        // value.
        Assert.Equal(100f, grid.CellSize.Y);
        Assert.Empty(scene.Log.Errors);
    }

    /// <summary>
    /// The count applies to the preferred direction and the other is rounded up: 7 cells in 2 rows
    /// need ceil(7 / 2) = 4 columns. Two cells with 3 columns still divide the width by 3.
    /// </summary>
    [Theory]
    [InlineData(false, 7, 3, 3, 3)]   // columns: 3 columns, ceil(7 / 3) = 3 rows
    [InlineData(false, 2, 3, 3, 1)]
    [InlineData(true, 7, 2, 4, 2)]    // rows: 2 rows, 4 columns
    public void Flexible_mode_fits_both_directions_for_the_cells_there_are(bool rows, int cells, int count, int columnsFitted, int rowsFitted)
    {
        var (scene, grid, rect) = Grid(640, 480, cells, GridConstraint.Flexible, count);
        // Added so that the test can check its removal: the fitter takes it off the grid, and the
        // rectangle must keep its 640 by 480.
        grid.GameObject.AddComponent<ContentSizeFitter>();
        var fitter = grid.GameObject.AddComponent<AutoSizeGridCell>();
        fitter.FlexibleMode = true;
        fitter.PreferedRow = rows;

        scene.Frames(3);

        // Fitting replaces the Flexible constraint with the fixed one for the chosen direction.
        Assert.Equal(rows ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount, grid.Constraint);
        Assert.Equal((640f - 40 - (10 * (columnsFitted - 1))) / columnsFitted, grid.CellSize.X, 0.01f);
        Assert.Equal((480f - 40 - (10 * (rowsFitted - 1))) / rowsFitted, grid.CellSize.Y, 0.01f);
        Assert.Null(grid.GetComponent<ContentSizeFitter>());
        Assert.Equal(rect.Rect.Size, new Vector2(640, 480));
    }

    [Fact]
    public void More_cells_refit_one_frame_later_and_a_resize_refits_too()
    {
        var (scene, grid, rect) = Grid(640, 480, 3, GridConstraint.Flexible, 3);
        var fitter = grid.GameObject.AddComponent<AutoSizeGridCell>();
        fitter.FlexibleMode = true;
        scene.Frames(3);
        // Three cells in three columns make one row, so the height is 480 - 40 = 440.
        Assert.Equal(440f, grid.CellSize.Y, 0.01f);

        AddCells(grid.GameObject, 3);
        scene.Frame();
        // The new cells are not seen in the first frame. After the second, six cells make two
        // rows: (440 - 10) / 2 = 215.
        Assert.Equal(440f, grid.CellSize.Y, 0.01f);
        scene.Frame();
        Assert.Equal(215f, grid.CellSize.Y, 0.01f);

        rect.SizeDelta = new Vector2(340, 480);
        scene.Frames(2);
        // The narrower box gives (340 - 40 - 20) / 3 = 93.333.
        Assert.Equal(93.333f, grid.CellSize.X, 0.01f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1280, 0)]
    [InlineData(0, 720)]
    public void Flexible_mode_in_a_minimised_window_keeps_the_cells_and_takes_them_back_when_restored(float width, float height)
    {
        var (scene, grid, rect) = Grid(640, 480, 4, GridConstraint.Flexible, 2);
        var fitter = grid.GameObject.AddComponent<AutoSizeGridCell>();
        fitter.FlexibleMode = true;
        scene.Frames(3);
        var fitted = grid.CellSize;

        rect.SizeDelta = new Vector2(width, height);
        scene.Frames(3);
        Assert.True(float.IsFinite(grid.CellSize.X) && float.IsFinite(grid.CellSize.Y));
        // With only one side at zero the other could still be refitted, so this checks for usable
        // cells rather than unchanged ones. The exact size is compared after the restore.
        Assert.True(grid.CellSize.X > 1 && grid.CellSize.Y > 1, $"cells {grid.CellSize}");

        rect.SizeDelta = new Vector2(640, 480);
        scene.Frames(3);
        Assert.Equal(fitted, grid.CellSize);
        Assert.Empty(scene.Log.Errors);
    }

    [Theory]
    [InlineData(1280, 720, 4, 2, 320, 360)]
    [InlineData(720, 1280, 2, 4, 360, 320)]
    [InlineData(1000, 1000, 2, 2, 500, 500)]
    public void DynamicGrid_divides_its_rectangle_by_columns_and_rows(int width, int height, int col, int row, float cellWidth, float cellHeight)
    {
        // The rectangle is stretched over the root, so the scene size is what gets divided: 1280 /
        // 4 = 320 and 720 / 2 = 360.
        var scene = new LayoutScene(width, height);
        var rect = LayoutScene.Stretched(scene.Root, "Tiles");
        var grid = rect.GameObject.AddComponent<GridLayoutGroup>();
        var dynamic = rect.GameObject.AddComponent<DynamicGrid>();
        dynamic.col = col;
        dynamic.row = row;

        scene.Frame();

        Assert.Equal(new Vector2(cellWidth, cellHeight), grid.CellSize);
    }

    [Theory]
    [InlineData(0, 2, 1280, 720)]
    [InlineData(2, 0, 1280, 720)]
    [InlineData(2, 2, 0, 0)]
    public void DynamicGrid_skips_a_count_of_zero_and_an_empty_window(int col, int row, int width, int height)
    {
        // The scene starts at a real size, so the last case has a proper fit (640 by 360) to keep
        // when the window becomes empty.
        var scene = new LayoutScene(1280, 720);
        var rect = LayoutScene.Stretched(scene.Root, "Tiles");
        var grid = rect.GameObject.AddComponent<GridLayoutGroup>();
        var dynamic = rect.GameObject.AddComponent<DynamicGrid>();
        dynamic.col = col;
        dynamic.row = row;
        scene.Frame();
        var before = grid.CellSize;

        scene.Resize(width, height);
        scene.Frames(2);

        Assert.True(float.IsFinite(grid.CellSize.X) && float.IsFinite(grid.CellSize.Y));
        // With a count of zero no fit takes place, so the grid keeps its initial 100 by 100.
        Assert.Equal(col == 0 || row == 0 ? new Vector2(100, 100) : before, grid.CellSize);
        Assert.Empty(scene.Log.Errors);
    }

    /// <summary>
    /// Six children in 3 columns make 2 rows, so the height is (300 - 40 - 10) / 2 = 125. Two
    /// children in 3 columns count as no row here, whereas the flexible AutoSizeGridCell counts
    /// one.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 400, 300, 113.333f, 125f)]   // 2 rows, one spacing between them
    [InlineData(3, 2, 400, 300, 113.333f, 100f)]   // fewer children than columns: no rows, the height stays
    [InlineData(0, 6, 400, 300, 100f, 100f)]       // no columns: nothing to divide by
    [InlineData(3, 6, 0, 0, 100f, 100f)]           // minimised
    public void ResizeGridCell_fits_columns_and_the_rows_the_children_make(int count, int children, float width, float height, float cellWidth, float cellHeight)
    {
        var (scene, grid, _) = Grid(width, height, children, GridConstraint.FixedColumnCount, count);
        grid.GameObject.AddComponent<ResizeGridCell>();

        scene.Frames(2);

        Assert.Equal(cellWidth, grid.CellSize.X, 0.01f);
        Assert.Equal(cellHeight, grid.CellSize.Y, 0.01f);
        Assert.Empty(scene.Log.Errors);
    }
}
