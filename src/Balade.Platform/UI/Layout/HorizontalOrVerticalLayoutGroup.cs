/*
 * Computes and applies the layout of a single line of children, with isVertical telling whether
 * the line is a column or a row. CalcAlongAxis stores the group's minimum, preferred and flexible
 * totals for one axis, and SetChildrenAlongAxis reads them back to share out the real size, so it
 * must run after the calculation for that axis. Both get each child's figures from ChildSizes,
 * which keeps measuring and placing consistent.
 */
namespace Balade.Platform.UI;

/// <summary>Children in one row (horizontal) or one column (vertical), with spacing, sizes and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Gives children extra width when the row is wider than they need.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Sets the children's width (otherwise they keep theirs and are only placed).</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Places the children from the last to the first.</summary>
    public bool ReverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = padding;
        var totalPreferred = padding;
        float totalFlexible = 0;
        // True for the axis across the line: axis 0 of a column or axis 1 of a row. There the
        // largest child decides the size; along the line the children add up.
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a gap after each child, so the last one is removed. Two children of 50
        // with spacing 10 and padding 20 give 130.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }

        // Keeps preferred at or above minimum, so the divisor in SetChildrenAlongAxis is positive
        // whenever the two differ.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = Size(RectTransform, axis);
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        if (alongOther)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // Across the line a child is sized on its own. With size 200 and padding 20, a
                // child of minimum 50 and preferred 80 gets 80, or the full 180 if it is flexible.
                // It keeps its minimum even when the group is smaller.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var offsetInCell = (required - SizeDelta(child, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            if (TotalFlexible(axis) == 0)
            {
                // Nobody takes the surplus, so the whole line moves by the alignment. Padding is
                // subtracted because GetStartOffset adds it again.
                pos = GetStartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (TotalFlexible(axis) > 0)
            {
                // Space per unit of flexibility: a surplus of 60 over a total of 3 gives 20, so a
                // child with flexible 2 grows by 40.
                flexMultiplier = surplus / TotalFlexible(axis);
            }
        }

        float minMaxLerp = 0;
        if (TotalMin(axis) != TotalPreferred(axis))
        {
            // How far the children get from minimum to preferred. With size 150, minimum total 100
            // and preferred total 200 this is 0.5, so a child of 40 to 100 gets 70. Below the
            // minimum it stays at 0 and the children overflow.
            minMaxLerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        }

        for (var k = 0; k < children.Count; k++)
        {
            var child = children[ReverseArrangement ? children.Count - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, minMaxLerp) + (flexible * flexMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                // An uncontrolled child keeps its size and is aligned inside the cell computed for
                // it.
                var offsetInCell = (childSize - SizeDelta(child, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            pos += childSize + Spacing;
        }
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // Equal minimum and preferred values keep the cell from shrinking. SizeDelta is the
            // real size once placement has put both anchors on one edge.
            min = SizeDelta(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            // Expansion gives even children without a flexible size one share of the surplus; for
            // an uncontrolled child only its cell grows.
            flexible = MathF.Max(flexible, 1);
        }
    }
}
