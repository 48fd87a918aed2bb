using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>
/// Every frame, sizes its grid's cells so that the constraint count of columns fills the width and the
/// rows the children make fill the height.
/// </summary>
public sealed class ResizeGridCell : Behaviour
{
    public RectTransform? mTransform;
    public GridLayoutGroup? mGridLayout;

    protected override void Start()
    {
        mTransform = Transform as RectTransform;
        mGridLayout = GetComponent<GridLayoutGroup>();
    }

    protected override void Update()
    {
        if (mTransform is null || mGridLayout is null || mGridLayout.IsDestroyed)
        {
            return;
        }

        var grid = mGridLayout;
        var n = grid.ConstraintCount;
        var rows = n > 0 ? grid.GameObject.ChildCount / n : 0;

        // A count of 0, fewer children than columns, or an empty window: that side keeps its size.
        var width = GridCellFit.Width(grid, mTransform.Width, n) ?? grid.CellSize.X;
        var height = GridCellFit.Height(grid, mTransform.Height, rows) ?? grid.CellSize.Y;
        var size = new Vector2(width, height);
        if (grid.CellSize != size)
        {
            grid.CellSize = size;
        }
    }
}
