/*
 * Holds what layout groups share: the list of children to arrange, the computed totals per axis,
 * and helpers for alignment and placement. The horizontal calculation collects the children, and
 * the later steps work on that same list until the next pass. Subclasses store their totals
 * through SetLayoutInputForAxis, and the size properties offer them to a parent group or a fitter.
 * Vector X holds axis 0 and Y holds axis 1.
 */
using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// Places the active children of its object (those not marked to ignore layout) in its rectangle, minus
/// <see cref="Padding"/>. Children are anchored to the rectangle's top-left corner as they are placed.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController, ILayoutCalculator
{
    private readonly List<RectTransform> _children = [];
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => UiGeometry.RectOf(GameObject);

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>
    /// Below LayoutElement's default of 1, so a LayoutElement on the same object overrides the
    /// group's computed sizes wherever it has an opinion.
    /// </summary>
    public int LayoutPriority => 0;

    protected IReadOnlyList<RectTransform> RectChildren => _children;

    /// <summary>
    /// The child list is filled only here, so an override must call the base before it reads
    /// RectChildren.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    /// <summary>
    /// Reads the anchor as a cell of a grid three wide: the remainder is the column and the
    /// quotient the row, each mapped to 0, 0.5 or 1. Value 5 gives 1 horizontally and 0.5
    /// vertically.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Where content of that size starts along the axis (from the left, or from the top), with alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = Size(RectTransform, axis);
        var surplus = available - required;
        // With 300 available, 200 required including padding, left padding 10 and alignment 0.5,
        // content starts at 60. A negative surplus moves the start back by the same share, so
        // centred content overflows on both sides.
        return (axis == 0 ? Padding.Left : Padding.Top) + (surplus * AlignmentOnAxis(axis));
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.Rect.Width : rt.Rect.Height;

    protected static float SizeDelta(RectTransform rt, int axis) => axis == 0 ? rt.SizeDelta.X : rt.SizeDelta.Y;

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) => child.SetInsetAndSizeFromParentEdge(axis, pos, size);

    /// <summary>
    /// Passes the current SizeDelta back in, so the child is moved and anchored to the edge without
    /// a new SizeDelta on that axis.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) => child.SetInsetAndSizeFromParentEdge(axis, pos, SizeDelta(child, axis));

    private void CollectChildren()
    {
        _children.Clear();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Children without a RectTransform have no rectangle to place, and skipped children
            // take up no space or gap.
            if (c.ActiveInHierarchy && !c.IsDestroyed && c.Transform is RectTransform rt && !LayoutUtility.IgnoresLayout(c))
            {
                _children.Add(rt);
            }
        }
    }
}
