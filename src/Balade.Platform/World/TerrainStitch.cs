namespace Balade.Platform.World;

/// <summary>The sides of a terrain tile, by the grid line they lie on.</summary>
public enum TileSide
{
    /// <summary>The first column (west).</summary>
    ColumnMin,

    /// <summary>The last column (east).</summary>
    ColumnMax,

    /// <summary>The first row (south).</summary>
    RowMin,

    /// <summary>The last row (north).</summary>
    RowMax,
}

/// <summary>
/// The triangles of one tile of a height grid, its vertices laid out row by row over the sample columns and
/// rows it keeps, split as <see cref="MeshFactory.Terrain"/> splits them. Where a neighbour keeps fewer samples
/// along a shared side (a coarser step), each of this tile's vertices on that side between two of the
/// neighbour's moves onto the lower one, and the triangles that collapse are dropped: the side then runs
/// through the neighbour's vertices only, so the two meet without a crack or a T-junction.
/// </summary>
public static class TerrainStitch
{
    /// <summary>
    /// Triangles over <paramref name="columns"/> × <paramref name="rows"/> vertices (sample indices of the grid,
    /// increasing); <paramref name="sideSteps"/> gives, for each <see cref="TileSide"/>, the neighbour's sample
    /// step along that side, or 0 (or this tile's own step or less) where nothing is to be matched. A neighbour's
    /// samples along a side are the side's first sample plus multiples of its step, and the side's last one.
    /// </summary>
    public static int[] Triangles(int[] columns, int[] rows, ReadOnlySpan<int> sideSteps)
    {
        ArgumentNullException.ThrowIfNull(columns);
        ArgumentNullException.ThrowIfNull(rows);
        if (columns.Length < 2 || rows.Length < 2 || sideSteps.Length != 4)
        {
            throw new ArgumentException("TerrainStitch.Triangles: a tile needs two columns, two rows and one step for each of its four sides.");
        }

        var nc = columns.Length;
        var nr = rows.Length;
        var map = new int[nc * nr];
        for (var i = 0; i < map.Length; i++)
        {
            map[i] = i;
        }

        for (var j = 0; j < nr; j++)
        {
            map[j * nc] = (Snap(rows, j, sideSteps[(int)TileSide.ColumnMin]) * nc) + 0;
            map[(j * nc) + nc - 1] = (Snap(rows, j, sideSteps[(int)TileSide.ColumnMax]) * nc) + nc - 1;
        }

        for (var i = 0; i < nc; i++)
        {
            map[i] = Snap(columns, i, sideSteps[(int)TileSide.RowMin]);
            map[((nr - 1) * nc) + i] = ((nr - 1) * nc) + Snap(columns, i, sideSteps[(int)TileSide.RowMax]);
        }

        var triangles = new List<int>((nc - 1) * (nr - 1) * 6);
        for (var j = 0; j < nr - 1; j++)
        {
            for (var i = 0; i < nc - 1; i++)
            {
                var i00 = map[(j * nc) + i];
                var i10 = map[(j * nc) + i + 1];
                var i01 = map[((j + 1) * nc) + i];
                var i11 = map[((j + 1) * nc) + i + 1];
                Add(triangles, i00, i01, i11);
                Add(triangles, i00, i11, i10);
            }
        }

        return [.. triangles];
    }

    // The position (in samples) a neighbour of this step keeps at or below samples[k], as an index of samples.
    private static int Snap(int[] samples, int k, int step)
    {
        var first = samples[0];
        var last = samples[^1];
        var p = samples[k];
        if (step <= 0 || p == last)
        {
            return k;
        }

        var target = first + ((p - first) / step * step);
        var index = Array.BinarySearch(samples, target);
        if (index < 0)
        {
            throw new ArgumentException($"TerrainStitch.Triangles: the neighbour's sample {target} is not one of this tile's; its step must be a multiple of this tile's.");
        }

        return index;
    }

    private static void Add(List<int> triangles, int a, int b, int c)
    {
        if (a == b || b == c || a == c)
        {
            return;
        }

        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
