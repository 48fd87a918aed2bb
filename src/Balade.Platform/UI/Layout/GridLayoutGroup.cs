/*
 * Arranges children in a grid of equal cells, ignoring the sizes the children themselves offer.
 * The two calculate steps turn the child count and the constraint into the size the grid asks for;
 * the row count of a flexible grid depends on the width already set, so the horizontal steps must
 * come first. SetLayoutHorizontal only gives children their size and anchors, and
 * SetLayoutVertical then places them on both axes, once width and height are both known.
 */
using System.Numerics;

namespace Balade.Platform.UI;

/// <summary>
/// The numeric order matters: SetLayoutVertical reads the value modulo 2 as left or right and the
/// value divided by 2 as upper or lower.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled along <see cref="StartAxis"/> from <see cref="StartCorner"/>.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; }

    public GridAxis StartAxis { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, so it must come before the count is read.
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        var n = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = n;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to whole columns, with a small allowance for float error: 7 children
                // in 3 rows need 3 columns, 6 need 2.
                minColumns = preferredColumns = (int)MathF.Ceiling((count / (float)n) - 0.001f);
                break;
            default:
                minColumns = 1;
                // A flexible grid prefers a roughly square shape, so 7 children ask for 3 columns,
                // yet it accepts a single column as its minimum.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        // Each column counts one gap and the last gap is taken off again: 3 columns of 100 with
        // spacing 10 give 320 plus padding. The flexible size of -1 means no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((CellSize.X + Spacing.X) * minColumns) - Spacing.X,
            Padding.Horizontal + ((CellSize.X + Spacing.X) * preferredColumns) - Spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        var n = Math.Max(1, ConstraintCount);
        int minRows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling((count / (float)n) - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = n;
                break;
            default:
                var width = RectTransform.Rect.Width;
                // One extra spacing is added because the last column has no gap after it. Width
                // 350 without padding, cells of 100 and spacing 10 give 360 / 110, so 3 per row,
                // and 10 children need 4 rows.
                var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)perRow);
                break;
        }

        var space = Padding.Vertical + ((CellSize.Y + Spacing.Y) * minRows) - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Both anchors sit at the parent's top-left corner, so SizeDelta equals the cell size
            // exactly.
            var aMin = new Vector2(0, 1);
            if (child.AnchorMin != aMin || child.AnchorMax != aMin || child.SizeDelta != CellSize)
            {
                child.SetAll(aMin, aMin, child.Pivot, child.AnchoredPosition, CellSize);
            }
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        var count = children.Count;
        // Without this return an empty grid would reach Math.Clamp with a maximum of 0 below its
        // minimum of 1, which throws.
        if (count == 0)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var n = Math.Max(1, ConstraintCount);
        int cellsX = 1, cellsY = 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = n;
                if (count > cellsX)
                {
                    cellsY = (count / cellsX) + (count % cellsX > 0 ? 1 : 0);
                }

                break;
            case GridConstraint.FixedRowCount:
                cellsY = n;
                if (count > cellsY)
                {
                    cellsX = (count / cellsY) + (count % cellsY > 0 ? 1 : 0);
                }

                break;
            default:
                // A cell plus spacing of zero or less cannot be divided by, so the count becomes
                // unbounded here and is limited by the number of children below.
                cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // perMain is how many cells are filled before moving to the next line, while actualX
            // and actualY describe the block used for alignment and mirroring. With 7 children, 3
            // columns and room for enough rows, the block is 3 x 3.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMain));
        }

        var required = new Vector2((actualX * CellSize.X) + ((actualX - 1) * Spacing.X), (actualY * CellSize.Y) + ((actualY - 1) * Spacing.Y));
        var startX = GetStartOffset(0, required.X);
        var startY = GetStartOffset(1, required.Y);
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                x = i % perMain;
                y = i / perMain;
            }
            else
            {
                x = i / perMain;
                y = i % perMain;
            }

            // Starting from the right or the bottom mirrors the index within the block: in 3
            // columns, index 0 becomes 2.
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, startX + ((CellSize.X + Spacing.X) * x), CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + ((CellSize.Y + Spacing.Y) * y), CellSize.Y);
        }
    }
}
