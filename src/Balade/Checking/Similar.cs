namespace Balade.Checking;

/// <summary>What a misspelt name was probably meant to be, and lists of what exists, for the messages.</summary>
internal static class Similar
{
    /// <summary>The candidate nearest to <paramref name="wanted"/> when it is near enough to be a slip of the keyboard.</summary>
    public static string? Closest(string wanted, IEnumerable<string> candidates, Func<string, string>? fold = null)
    {
        fold ??= s => s;
        var target = fold(wanted);
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var candidate in candidates)
        {
            var distance = Distance(target, fold(candidate));
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        // About one slip in four characters, at least two: "acceuil" finds "accueil", "titel" finds "title".
        var allowed = Math.Max(2, target.Length / 4);
        // A name that differs only in letter case is the likeliest slip of all.
        return best is not null && best != wanted && bestDistance <= allowed ? best : null;
    }

    /// <summary>"a, b, c", cut after <paramref name="max"/> names.</summary>
    public static string List(IEnumerable<string> names, int max = 20)
    {
        var all = names.Distinct(StringComparer.Ordinal).ToList();
        return all.Count <= max ? string.Join(", ", all) : string.Join(", ", all.Take(max)) + $" and {all.Count - max} more";
    }

    // Levenshtein distance, with a swap of two neighbours counted as one edit.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1][];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i] = new int[b.Length + 1];
            d[i][0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0][j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i][j] = Math.Min(Math.Min(d[i - 1][j] + 1, d[i][j - 1] + 1), d[i - 1][j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i][j] = Math.Min(d[i][j], d[i - 2][j - 2] + 1);
                }
            }
        }

        return d[a.Length][b.Length];
    }
}
