using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>Divides its rectangle into <see cref="col"/> × <see cref="row"/> cells of its grid whenever the rectangle changes size.</summary>
public sealed class DynamicGrid : Behaviour, IRectTransformDimensionsChangeHandler
{
    public int col;
    public int row;

    public void OnRectTransformDimensionsChange() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        // A count of 0 or an empty (minimised) rectangle has no cell size: the grid keeps the last one.
        if (col <= 0 || row <= 0 || GetComponent<GridLayoutGroup>() is not { } grid || Transform is not RectTransform rect
            || !(rect.Width > 0) || !(rect.Height > 0))
        {
            return;
        }

        grid.CellSize = new Vector2(rect.Width / col, rect.Height / row);
    }
}
