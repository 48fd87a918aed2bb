/*
 * Finds the control that Tab or Shift+Tab moves the focus to. EventSystem calls Next, which
 * rebuilds the list through Order on each call, so it reflects the controls usable at that moment,
 * and then steps one place. A null result leaves the focus where it was.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>The Tab order: interactable controls of the enabled canvases, by sorting order, then in hierarchy order.</summary>
internal static class KeyboardNavigation
{
    public static Selectable? Next(UiSystem ui, SceneObject? current, bool backwards)
    {
        var order = Order(ui);
        if (order.Count == 0)
        {
            return null;
        }

        var index = -1;
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].GameObject == current)
            {
                index = i;
                break;
            }
        }

        // Nothing is focused, or the focused object is not in the list, so start from the matching
        // end.
        if (index < 0)
        {
            return backwards ? order[^1] : order[0];
        }

        var next = backwards ? index - 1 : index + 1;
        // Adding Count keeps the remainder from going negative: with 3 controls, back from 0 gives
        // (-1 + 3) % 3 = 2.
        return order[(next + order.Count) % order.Count];
    }

    public static List<Selectable> Order(UiSystem ui)
    {
        var roots = ui.Canvases
            .Where(c => !c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas)
            .OrderBy(c => SortingLayers.For(ui.Engine).ValueOf(c.SortingLayerName))
            .ThenBy(c => c.SortingOrder)
            .ThenBy(c => c.EnableOrder)
            .ToArray();
        var list = new List<Selectable>();
        foreach (var canvas in roots)
        {
            foreach (var s in canvas.GameObject.GetComponentsInChildren<Selectable>())
            {
                if (s.IsInteractable())
                {
                    list.Add(s);
                }
            }
        }

        return list;
    }
}
