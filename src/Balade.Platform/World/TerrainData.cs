using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.World;

/// <summary>
/// A height field: a grid of <see cref="ColumnCount"/> × <see cref="RowCount"/> samples spread over
/// <see cref="Width"/> (X) by <see cref="Length"/> (Z), centred on the local origin, heights from 0 to
/// <see cref="HeightScale"/> (Y). Column 0 is the west edge (−X); row 0 is the SOUTH edge (−Z). Read from a
/// picture, the picture's top row is the north edge (+Z) and its left column the west edge, as on a map.
/// Each grid cell is split into two triangles along the diagonal from its south-west to its north-east corner.
/// </summary>
public sealed class TerrainData
{
    private readonly float[] _heights;

    /// <param name="heights01">Samples from 0 to 1, row by row from the south, <paramref name="columns"/> per row.</param>
    public TerrainData(int columns, int rows, float[] heights01, float width, float length, float heightScale)
    {
        ArgumentNullException.ThrowIfNull(heights01);
        if (columns < 2 || rows < 2 || heights01.Length != columns * rows)
        {
            throw new ArgumentException($"TerrainData: a {columns}x{rows} grid needs at least 2x2 samples and {columns * rows} heights, got {heights01.Length}.");
        }

        ColumnCount = columns;
        RowCount = rows;
        Width = width;
        Length = length;
        HeightScale = heightScale;
        _heights = new float[heights01.Length];
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        for (var i = 0; i < heights01.Length; i++)
        {
            var h = Math.Clamp(float.IsFinite(heights01[i]) ? heights01[i] : 0f, 0f, 1f) * heightScale;
            _heights[i] = h;
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }

        Bounds = new Bounds(new Vector3(-width / 2f, min, -length / 2f), new Vector3(width / 2f, max, length / 2f));
    }

    public int ColumnCount { get; }

    public int RowCount { get; }

    public float Width { get; }

    public float Length { get; }

    public float HeightScale { get; }

    /// <summary>Local box: X and Z over the whole grid, Y from the lowest to the highest sample.</summary>
    public Bounds Bounds { get; }

    public float CellWidth => Width / (ColumnCount - 1);

    public float CellLength => Length / (RowCount - 1);

    /// <summary>
    /// Reads a height map: the grey level of each pixel (Rec. 601 luma of its red, green and blue), 0 to 255,
    /// scaled to 0 to <paramref name="heightScale"/>. Pixel (0, 0) is the north-west corner.
    /// </summary>
    public static TerrainData FromHeightMap(Texture2D heightMap, float width, float length, float heightScale)
    {
        ArgumentNullException.ThrowIfNull(heightMap);
        var w = heightMap.Width;
        var h = heightMap.Height;
        if (w < 2 || h < 2)
        {
            throw new ArgumentException($"TerrainData.FromHeightMap: a height map needs at least 2x2 pixels, '{heightMap.Name}' has {w}x{h}.");
        }

        var px = heightMap.Pixels;
        var heights = new float[w * h];
        for (var row = 0; row < h; row++)
        {
            // Picture rows run from the north; grid rows from the south.
            var gridRow = h - 1 - row;
            for (var col = 0; col < w; col++)
            {
                var i = ((row * w) + col) * 4;
                heights[(gridRow * w) + col] = ((0.299f * px[i]) + (0.587f * px[i + 1]) + (0.114f * px[i + 2])) / 255f;
            }
        }

        return new TerrainData(w, h, heights, width, length, heightScale);
    }

    /// <summary>The sample height (local units) at a grid point.</summary>
    public float GetHeight(int column, int row) => _heights[(Math.Clamp(row, 0, RowCount - 1) * ColumnCount) + Math.Clamp(column, 0, ColumnCount - 1)];

    /// <summary>The local position of a grid point.</summary>
    public Vector3 GetVertex(int column, int row) =>
        new((-Width / 2f) + (column * CellWidth), GetHeight(column, row), (-Length / 2f) + (row * CellLength));

    /// <summary>
    /// The surface height at a local (x, z), on the same triangles the mesh and the collider use; the edge
    /// height outside the grid.
    /// </summary>
    public float SampleHeight(float x, float z)
    {
        var gx = Math.Clamp((x + (Width / 2f)) / CellWidth, 0f, ColumnCount - 1);
        var gz = Math.Clamp((z + (Length / 2f)) / CellLength, 0f, RowCount - 1);
        var c = Math.Min((int)gx, ColumnCount - 2);
        var r = Math.Min((int)gz, RowCount - 2);
        var fx = gx - c;
        var fz = gz - r;
        var h00 = GetHeight(c, r);
        var h10 = GetHeight(c + 1, r);
        var h01 = GetHeight(c, r + 1);
        var h11 = GetHeight(c + 1, r + 1);

        // North-west triangle (00, 01, 11) when fz >= fx, south-east one (00, 11, 10) otherwise.
        return fz >= fx
            ? h00 + (fz * (h01 - h00)) + (fx * (h11 - h01))
            : h00 + (fx * (h10 - h00)) + (fz * (h11 - h10));
    }

    /// <summary>The surface normal (local, up side) of the grid at a point, from central differences.</summary>
    public Vector3 GetVertexNormal(int column, int row)
    {
        var dx = (GetHeight(column + 1, row) - GetHeight(column - 1, row)) / ((Math.Min(column + 1, ColumnCount - 1) - Math.Max(column - 1, 0)) * CellWidth);
        var dz = (GetHeight(column, row + 1) - GetHeight(column, row - 1)) / ((Math.Min(row + 1, RowCount - 1) - Math.Max(row - 1, 0)) * CellLength);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }
}
