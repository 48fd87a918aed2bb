/*
 * Runs layout over the tree below a root in four sweeps: calculate widths, set widths, calculate
 * heights, set heights. Collect lists parents before their children, so walking the list backwards
 * gives a parent sizes its children have already computed, and walking it forwards gives children
 * a rectangle their parent has already set. Only enabled behaviours take part.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// The layout pass of one canvas: widths first (sizes computed from the leaves up, then set from the root
/// down), then heights the same way, so a wrapped text's height is measured at its final width.
/// </summary>
internal static class LayoutPass
{
    /// <summary>
    /// Reused between runs to avoid allocating, with one list per thread. A layout callback must
    /// not call Run on the same thread, since that would clear the list still being walked.
    /// </summary>
    [ThreadStatic]
    private static List<SceneObject>? _order;

    public static void Run(SceneObject root)
    {
        var order = _order ??= [];
        order.Clear();
        Collect(root, order);
        try
        {
            for (var i = order.Count - 1; i >= 0; i--)
            {
                var components = order[i].Components;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is ILayoutCalculator calc and Behaviour { Enabled: true })
                    {
                        calc.CalculateLayoutInputHorizontal();
                    }
                }
            }

            // Widths have to be applied before heights are calculated, because a flexible grid,
            // for one, counts its rows from its current width.
            SetAll(order, horizontal: true);
            for (var i = order.Count - 1; i >= 0; i--)
            {
                var components = order[i].Components;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is ILayoutCalculator calc and Behaviour { Enabled: true })
                    {
                        calc.CalculateLayoutInputVertical();
                    }
                }
            }

            SetAll(order, horizontal: false);
        }
        finally
        {
            // Cleared even after an exception, so the kept list does not hold scene objects in
            // memory.
            order.Clear();
        }
    }

    private static void SetAll(List<SceneObject> order, bool horizontal)
    {
        foreach (var o in order)
        {
            var components = o.Components;
            // Two rounds over the same components make the order independent of how they were
            // added to the object.
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is not ILayoutController ctl || components[i] is not Behaviour { Enabled: true })
                    {
                        continue;
                    }

                    // Self controllers first: a group lays its children out in the rectangle it ends up with.
                    if ((ctl is ILayoutSelfController) != (pass == 0))
                    {
                        continue;
                    }

                    if (horizontal)
                    {
                        ctl.SetLayoutHorizontal();
                    }
                    else
                    {
                        ctl.SetLayoutVertical();
                    }
                }
            }
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        // Returning here leaves out the whole subtree, so a UI object below a plain Transform is
        // not laid out by this run.
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.Transform is not RectTransform)
        {
            return;
        }

        into.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }
}
