using System.Collections.Generic;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>
/// Fits a grid's cells to its rectangle: along the grid's own fixed column or row count, or (flexible
/// mode) in both directions for its constraint count of columns (or rows) and as many rows (or columns)
/// as the cells need. It watches the rectangle, the number of cells and the settings at the end of each
/// frame and refits one frame after a change.
/// </summary>
public sealed class AutoSizeGridCell : Behaviour
{
    public bool PreferedRow;
    public bool FlexibleMode;

    /// <summary>The grid; found on the own object when the template does not set it.</summary>
    public GridLayoutGroup? _grid;

    private float _oldWidth;
    private float _oldHeight;
    private int _oldChildCount;
    private int _oldFlexibleCount;
    private bool _oldPreferedRow;
    private bool _oldFlexibleMode;
    private GridConstraint _oldConstraint = GridConstraint.Flexible;
    private RectTransform? _rect;

    protected override void Start()
    {
        Take();
        StartRoutine(Watch());
    }

    /// <summary>Fits the cells now, as the watch does after a change.</summary>
    public void Fit()
    {
        if (_rect is null || _grid is null)
        {
            return;
        }

        var grid = _grid;
        var n = grid.ConstraintCount;
        if (!FlexibleMode)
        {
            switch (grid.Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    FitWidth(n);
                    break;
                case GridConstraint.FixedRowCount:
                    FitHeight(n);
                    break;
            }

            return;
        }

        var cells = grid.GameObject.ChildCount;
        if (n <= 0 || cells == 0)
        {
            return;
        }

        if (GetComponent<ContentSizeFitter>() is { } fitter)
        {
            // The fitter would size the rectangle from the cells, and the cells are sized from the rectangle.
            Engine.DestroyImmediate(fitter);
        }

        var other = (cells + n - 1) / n;
        if (PreferedRow)
        {
            grid.Constraint = GridConstraint.FixedRowCount;
            FitWidth(other);
            FitHeight(n);
        }
        else
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            FitWidth(n);
            FitHeight(other);
        }

        grid.ConstraintCount = n;
        _oldConstraint = grid.Constraint;
    }

    private IEnumerator<Wait?> Watch()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (_rect is null || _grid is null || _grid.IsDestroyed)
            {
                Take();
                continue;
            }

            if (_rect.Width == _oldWidth && _rect.Height == _oldHeight && _grid.GameObject.ChildCount == _oldChildCount
                && _grid.ConstraintCount == _oldFlexibleCount && PreferedRow == _oldPreferedRow && FlexibleMode == _oldFlexibleMode
                && _grid.Constraint == _oldConstraint)
            {
                continue;
            }

            _oldWidth = _rect.Width;
            _oldHeight = _rect.Height;
            _oldChildCount = _grid.GameObject.ChildCount;
            _oldFlexibleCount = _grid.ConstraintCount;
            _oldPreferedRow = PreferedRow;
            _oldFlexibleMode = FlexibleMode;
            _oldConstraint = _grid.Constraint;

            // The cells that changed are laid out by then.
            yield return Wait.NextFrame;
            Fit();
        }
    }

    private void Take()
    {
        _grid ??= GetComponent<GridLayoutGroup>();
        _rect = Transform as RectTransform;
    }

    private void FitWidth(int columns)
    {
        try
        {
            var grid = _grid!;
            var width = _rect!.Width;
            var spacing = columns == 1 ? 0 : grid.Spacing.X * (columns - 1);
            if (grid.CellSize.X <= 0 || spacing + (grid.CellSize.X * columns) + grid.Padding.Left + grid.Padding.Right == width)
            {
                return;
            }

            if (GridCellFit.Width(grid, width, columns) is { } w)
            {
                GridCellFit.SetWidth(grid, w);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error("settingsWidth error." + e.Message);
        }
    }

    private void FitHeight(int rows)
    {
        try
        {
            var grid = _grid!;
            var height = _rect!.Height;
            var spacing = rows == 1 ? 0 : grid.Spacing.Y * (rows - 1);
            if (grid.CellSize.Y <= 0 || spacing + (grid.CellSize.Y * rows) + grid.Padding.Top + grid.Padding.Bottom == height)
            {
                return;
            }

            if (GridCellFit.Height(grid, height, rows) is { } h)
            {
                GridCellFit.SetHeight(grid, h);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error("settingsHeight error." + e.Message);
        }
    }
}
