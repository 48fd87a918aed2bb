using Balade.Platform;

namespace Balade.Map;

/// <summary>
/// Which open labels may show without covering one another on screen. Labels are taken in order of rank
/// (lower first), then of distance (nearer first); each one shows if its rectangle meets none already shown,
/// otherwise it yields. Against flicker while the camera moves, a label that showed last time keeps a head
/// start in distance, and one that yielded must find a margin of free room around it before it comes back.
/// </summary>
public sealed class LabelDeclutter
{
    /// <summary>Pixels of free room a yielded label needs all around before it shows again.</summary>
    public float Margin { get; set; } = 6f;

    /// <summary>A label that showed last time competes as if this much nearer (a fraction of its distance).</summary>
    public float KeepBonus { get; set; } = 0.15f;

    private readonly List<Candidate> _order = [];
    private readonly List<Rect> _placed = [];

    /// <summary>One open label: the caller's key, its screen rectangle, its rank, its distance, and whether it showed last time.</summary>
    public record struct Candidate(int Key, Rect Rect, int Rank, float Distance, bool WasShown);

    private static readonly Comparison<Candidate> ByPriority = static (a, b) =>
    {
        var rank = a.Rank.CompareTo(b.Rank);
        if (rank != 0)
        {
            return rank;
        }

        var distance = a.Distance.CompareTo(b.Distance);
        return distance != 0 ? distance : a.Key.CompareTo(b.Key);
    };

    /// <summary>
    /// Decides every candidate; <paramref name="shown"/> receives true or false by key (it is cleared first and
    /// must be as long as the largest key plus one). Allocates nothing once its lists have grown.
    /// </summary>
    public void Solve(IReadOnlyList<Candidate> candidates, Span<bool> shown)
    {
        shown.Clear();
        _order.Clear();
        _placed.Clear();
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.WasShown)
            {
                c.Distance *= 1f - KeepBonus;
            }

            _order.Add(c);
        }

        InsertionSort(_order);
        foreach (var c in _order)
        {
            var test = c.WasShown ? c.Rect : Grow(c.Rect, Margin);
            var free = true;
            foreach (var placed in _placed)
            {
                if (Overlaps(test, placed))
                {
                    free = false;
                    break;
                }
            }

            if (free)
            {
                _placed.Add(c.Rect);
                shown[c.Key] = true;
            }
        }
    }

    // The order changes little from one frame to the next, where an insertion sort is nearly linear; it also
    // allocates nothing and keeps equal labels in their order.
    private static void InsertionSort(List<Candidate> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && ByPriority(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    public static bool Overlaps(Rect a, Rect b) =>
        a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static Rect Grow(Rect r, float d) => new(r.X - d, r.Y - d, r.Width + (2f * d), r.Height + (2f * d));
}
