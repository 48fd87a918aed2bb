/*
 * Answers what size an object wants by asking its enabled layout elements, and falls back to 0
 * when none has an opinion. Groups use it to size children and fitters to size themselves, so
 * computed sizes must be up to date first.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>Reads the layout sizes an object offers (the highest-priority opinion of its layout elements).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Property(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: minimum 80 and preferred 50 give 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Property(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Property(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    public static bool IgnoresLayout(SceneObject o) => o.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    private static float Property(RectTransform rt, Func<ILayoutElement, float> get, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var best = fallback;
        var priority = int.MinValue;
        var components = rt.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || c is Behaviour { Enabled: false })
            {
                continue;
            }

            var v = get(e);
            // Skipped before priorities are compared, so a LayoutElement of priority 1 offering -1
            // does not hide a group of priority 0 offering 120.
            if (v < 0)
            {
                continue;
            }

            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                best = v;
            }
            else if (e.LayoutPriority == priority && v > best)
            {
                // At equal priority the larger value wins, whatever the component order.
                best = v;
            }
        }

        return best;
    }
}
