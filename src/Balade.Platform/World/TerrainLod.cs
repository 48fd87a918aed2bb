using System.Numerics;

namespace Balade.Platform.World;

/// <summary>
/// A height grid drawn in square tiles, each at the coarsest of its levels whose error still looks smaller than
/// <see cref="PixelError"/> pixels from the camera, and not at all outside the view. Level 0 keeps every
/// <c>finestStep</c>-th sample (what the whole mesh at that step shows), each next level every second sample
/// of the one before. A tile's error at a level is how far, vertically, its surface there strays from the
/// level-0 samples it covers; seen from d units away along a ray sloping by a it looks at most
/// error × cos a × <see cref="LodView.PixelsPerUnit"/> / d pixels long on the screen, d the distance from the eye
/// to the tile's box and a the least slope of a ray from the eye to the box. Neighbours at different levels are stitched
/// (<see cref="TerrainStitch"/>): the finer side runs through the coarser one's vertices. Tiles are small, so that
/// a cliff keeps only its own surroundings fine; they are drawn in batches of <c>batchTiles</c> × <c>batchTiles</c>
/// tiles, one mesh a batch, so that the number of draws stays that of a few dozen large tiles. A tile's vertices at
/// a level are made the first time they are needed and kept; the triangles of a level with a given set of
/// neighbours' levels are shared by all tiles of one shape; a batch keeps the meshes of its last few
/// combinations of pieces and gives older ones back.
/// </summary>
public sealed class TerrainLod : ILevelOfDetail
{
    /// <summary>Meshes a batch keeps for the combinations of pieces it drew last.</summary>
    public const int BatchMeshesKept = 3;

    private readonly TerrainData _data;
    private readonly Tile[] _tiles;
    private readonly Batch[] _batches;
    private readonly int[] _levels;
    private readonly int[] _sideSteps = new int[4];
    private readonly Dictionary<(int Columns, int Rows, int Key), int[]> _patterns = [];
    private long _chosen;
    private bool _made;

    /// <param name="finestStep">Samples kept by level 0 (1: all of them).</param>
    /// <param name="tileCells">Grid cells along a tile's side, rounded up to a power of two times <paramref name="finestStep"/>.</param>
    /// <param name="batchTiles">Tiles along a side of a batch drawn as one mesh.</param>
    public TerrainLod(TerrainData data, int finestStep = 1, int tileCells = 16, int batchTiles = 4)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        FinestStep = Math.Max(1, finestStep);
        var steps = new List<int> { FinestStep };
        while (steps[^1] < Math.Max(tileCells, FinestStep))
        {
            steps.Add(steps[^1] * 2);
        }

        Steps = [.. steps];
        TileCells = Steps[^1];
        TilesX = Math.Max(1, (data.ColumnCount - 1 + TileCells - 1) / TileCells);
        TilesZ = Math.Max(1, (data.RowCount - 1 + TileCells - 1) / TileCells);
        _tiles = new Tile[TilesX * TilesZ];
        _levels = new int[_tiles.Length];
        Bounds = data.Bounds;
        BatchTiles = Math.Max(1, batchTiles);
        var bx = (TilesX + BatchTiles - 1) / BatchTiles;
        var bz = (TilesZ + BatchTiles - 1) / BatchTiles;
        _batches = new Batch[bx * bz];
        for (var z = 0; z < bz; z++)
        {
            for (var x = 0; x < bx; x++)
            {
                var tiles = new List<int>();
                for (var tz = z * BatchTiles; tz < Math.Min(TilesZ, (z + 1) * BatchTiles); tz++)
                {
                    for (var tx = x * BatchTiles; tx < Math.Min(TilesX, (x + 1) * BatchTiles); tx++)
                    {
                        tiles.Add((tz * TilesX) + tx);
                    }
                }

                _batches[(z * bx) + x] = new Batch([.. tiles], $"TerrainBatch {x},{z}");
            }
        }
    }

    public int FinestStep { get; }

    /// <summary>The sample step of each level, finest first.</summary>
    public int[] Steps { get; }

    public int LevelCount => Steps.Length;

    public int TileCells { get; }

    public int TilesX { get; }

    public int TilesZ { get; }

    public int TileCount => _tiles.Length;

    public int BatchTiles { get; }

    public int BatchCount => _batches.Length;

    /// <summary>Batch meshes made so far (each a new upload for a backend): how often the views met new combinations.</summary>
    public int MeshesMade { get; private set; }

    /// <summary>How tall, in pixels, a tile's error may look before a finer level is drawn.</summary>
    public float PixelError { get; set; } = 1f;

    public Bounds Bounds { get; }

    /// <summary>The local box of tile <paramref name="tile"/> (index <c>tz × TilesX + tx</c>), from all its samples.</summary>
    public Bounds TileBounds(int tile) => Tiles[tile].Box;

    /// <summary>The sample columns and rows tile <paramref name="tile"/> keeps at <paramref name="level"/>.</summary>
    public (int[] Columns, int[] Rows) TileSamples(int tile, int level) => (Tiles[tile].Columns[level], Tiles[tile].Rows[level]);

    /// <summary>How far (local units, vertically) the tile's surface at <paramref name="level"/> strays from its level-0 samples; never less than at a finer level.</summary>
    public float TileError(int tile, int level) => Tiles[tile].Errors[level];

    /// <summary>The level each tile is drawn at from <paramref name="view"/>, written into <paramref name="levels"/> (one per tile).</summary>
    public void SelectLevels(in LodView view, Span<int> levels)
    {
        if (levels.Length != _tiles.Length)
        {
            throw new ArgumentException($"TerrainLod.SelectLevels: {levels.Length} levels given for {_tiles.Length} tiles.");
        }

        var tiles = Tiles;
        for (var t = 0; t < tiles.Length; t++)
        {
            levels[t] = LevelFor(tiles[t], view);
        }
    }

    public void Choose(in LodView view, List<Mesh> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        SelectLevels(view, _levels);
        _chosen++;
        foreach (var batch in _batches)
        {
            var keys = batch.Scratch;
            var any = false;
            for (var k = 0; k < keys.Length; k++)
            {
                var t = batch.Tiles[k];
                keys[k] = view.Frustum.Intersects(Tiles[t].Box) ? PieceKey(t, _levels) : -1;
                any |= keys[k] >= 0;
            }

            if (!any)
            {
                continue;
            }

            var mesh = batch.Find(keys, _chosen);
            if (mesh is null)
            {
                MeshesMade++;
                mesh = Merge(batch, keys);
                batch.Keep([.. keys], mesh, _chosen);
            }

            pieces.Add(mesh);
        }
    }

    /// <summary>
    /// The vertices and triangles of tile <paramref name="tile"/> at its level in <paramref name="levels"/>,
    /// stitched to its neighbours' levels there. The arrays are shared: do not change them.
    /// </summary>
    public TilePiece Piece(int tile, ReadOnlySpan<int> levels) => PieceOf(tile, PieceKey(tile, levels));

    public void Release()
    {
        foreach (var batch in _batches)
        {
            batch.Release();
        }

        _patterns.Clear();
    }

    // Each tile measures its errors against every sample it covers: the tiles are made when first needed (a
    // terrain built and dropped before it is ever drawn costs nothing), and side by side, so that the first frame
    // of the map does not wait for them one after the other.
    private Tile[] Tiles
    {
        get
        {
            if (!_made)
            {
                var (data, across, cells, levels) = (_data, TilesX, TileCells, Steps);
                Parallel.For(0, _tiles.Length, t =>
                {
                    var (tx, tz) = (t % across, t / across);
                    _tiles[t] = new Tile(data, tx * cells, Math.Min(data.ColumnCount - 1, (tx + 1) * cells), tz * cells, Math.Min(data.RowCount - 1, (tz + 1) * cells), levels);
                });
                _made = true;
            }

            return _tiles;
        }
    }

    // The tile's level in bits 0-4, then each side's level as it matters to the tile (never finer than its own).
    private int PieceKey(int tile, ReadOnlySpan<int> levels)
    {
        var level = levels[tile];
        var tx = tile % TilesX;
        var tz = tile / TilesX;
        var key = level;
        Span<int> neighbours = [tx > 0 ? tile - 1 : -1, tx < TilesX - 1 ? tile + 1 : -1, tz > 0 ? tile - TilesX : -1, tz < TilesZ - 1 ? tile + TilesX : -1];
        for (var side = 0; side < 4; side++)
        {
            // Only a coarser neighbour changes this tile's sides; a finer one comes to meet it.
            var other = neighbours[side] < 0 ? level : Math.Max(level, levels[neighbours[side]]);
            key |= other << (5 * (side + 1));
        }

        return key;
    }

    private TilePiece PieceOf(int tile, int key)
    {
        var t = Tiles[tile];
        var level = key & 31;
        var (positions, normals, uv) = t.Vertices(_data, level);

        // Tiles of one shape share their triangles: the stitching depends on samples relative to a tile's corner only.
        var shape = (t.Columns[level].Length, t.Rows[level].Length, key);
        if (!_patterns.TryGetValue(shape, out var triangles))
        {
            for (var side = 0; side < 4; side++)
            {
                var other = (key >> (5 * (side + 1))) & 31;
                _sideSteps[side] = other > level ? Steps[other] : 0;
            }

            triangles = TerrainStitch.Triangles(Relative(t.Columns[level]), Relative(t.Rows[level]), _sideSteps);
            _patterns[shape] = triangles;
        }

        return new TilePiece(positions, normals, uv, triangles);
    }

    private static int[] Relative(int[] samples) => [.. samples.Select(s => s - samples[0])];

    private Mesh Merge(Batch batch, int[] keys)
    {
        var parts = new List<TilePiece>();
        for (var k = 0; k < keys.Length; k++)
        {
            if (keys[k] >= 0)
            {
                parts.Add(PieceOf(batch.Tiles[k], keys[k]));
            }
        }

        var vertexCount = parts.Sum(p => p.Positions.Length);
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[parts.Sum(p => p.Triangles.Length)];
        var v = 0;
        var i = 0;
        foreach (var part in parts)
        {
            part.Positions.CopyTo(positions, v);
            part.Normals.CopyTo(normals, v);
            part.Uv.CopyTo(uv, v);
            foreach (var index in part.Triangles)
            {
                triangles[i++] = index + v;
            }

            v += part.Positions.Length;
        }

        return new Mesh(positions, triangles, normals, uv) { Name = batch.Name };
    }

    private int LevelFor(Tile tile, in LodView view)
    {
        var distance = Distance(tile.Box, view.Eye);
        if (distance <= 0f || view.PixelsPerUnit <= 0f)
        {
            return 0;
        }

        // Errors grow with the level: the coarsest that still looks small enough. A vertical error seen along a
        // ray that falls steeply looks shorter, by the cosine of the ray's slope: the least steep ray to the box counts.
        var allowed = PixelError * distance / (view.PixelsPerUnit * Flattest(tile.Box, view.Eye));
        var level = 0;
        while (level + 1 < tile.Errors.Length && tile.Errors[level + 1] <= allowed)
        {
            level++;
        }

        return level;
    }

    // The largest cosine of the slope of a ray from the eye to a point of the box: the least height difference over the furthest reach.
    private static float Flattest(Bounds box, Vector3 eye)
    {
        var drop = eye.Y > box.Max.Y ? eye.Y - box.Max.Y : eye.Y < box.Min.Y ? box.Min.Y - eye.Y : 0f;
        var reach = new Vector2(MathF.Max(MathF.Abs(eye.X - box.Min.X), MathF.Abs(eye.X - box.Max.X)), MathF.Max(MathF.Abs(eye.Z - box.Min.Z), MathF.Abs(eye.Z - box.Max.Z))).Length();
        return drop <= 0f ? 1f : reach / MathF.Sqrt((reach * reach) + (drop * drop));
    }

    private static float Distance(Bounds box, Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, box.Min, box.Max));

    private static int[] Samples(int first, int last, int step)
    {
        var list = new List<int>();
        for (var i = first; i < last; i += step)
        {
            list.Add(i);
        }

        list.Add(last);
        return [.. list];
    }

    private sealed class Tile
    {
        private readonly (Vector3[] Positions, Vector3[] Normals, Vector2[] Uv)?[] _vertices;

        public Tile(TerrainData data, int column0, int column1, int row0, int row1, int[] steps)
        {
            Columns = [.. steps.Select(s => Samples(column0, column1, s))];
            Rows = [.. steps.Select(s => Samples(row0, row1, s))];
            _vertices = new (Vector3[], Vector3[], Vector2[])?[steps.Length];
            // The box of all the tile's samples: its corners across, its lowest and highest samples up.
            var low = float.PositiveInfinity;
            var high = float.NegativeInfinity;
            for (var r = row0; r <= row1; r++)
            {
                for (var c = column0; c <= column1; c++)
                {
                    var h = data.GetHeight(c, r);
                    low = MathF.Min(low, h);
                    high = MathF.Max(high, h);
                }
            }

            var corner0 = data.GetVertex(column0, row0);
            var corner1 = data.GetVertex(column1, row1);
            Box = Bounds.Empty.Encapsulate(corner0 with { Y = low }).Encapsulate(corner1 with { Y = high });
            Errors = new float[steps.Length];
            for (var level = 1; level < steps.Length; level++)
            {
                Errors[level] = Math.Max(Errors[level - 1], Error(data, level));
            }
        }

        public int[][] Columns { get; }

        public int[][] Rows { get; }

        public Bounds Box { get; }

        public float[] Errors { get; }

        public (Vector3[] Positions, Vector3[] Normals, Vector2[] Uv) Vertices(TerrainData data, int level)
        {
            if (_vertices[level] is { } made)
            {
                return made;
            }

            var result = MeshFactory.TerrainVertices(data, Columns[level], Rows[level]);
            _vertices[level] = result;
            return result;
        }

        // The largest vertical gap between the level's triangles and the level-0 samples under them.
        private float Error(TerrainData data, int level)
        {
            var cols = Columns[level];
            var rows = Rows[level];
            var worst = 0f;
            var j = 0;
            foreach (var row in Rows[0])
            {
                while (j < rows.Length - 2 && rows[j + 1] <= row)
                {
                    j++;
                }

                var i = 0;
                foreach (var column in Columns[0])
                {
                    while (i < cols.Length - 2 && cols[i + 1] <= column)
                    {
                        i++;
                    }

                    var u = (float)(column - cols[i]) / (cols[i + 1] - cols[i]);
                    var v = (float)(row - rows[j]) / (rows[j + 1] - rows[j]);
                    var h00 = data.GetHeight(cols[i], rows[j]);
                    var h10 = data.GetHeight(cols[i + 1], rows[j]);
                    var h01 = data.GetHeight(cols[i], rows[j + 1]);
                    var h11 = data.GetHeight(cols[i + 1], rows[j + 1]);

                    // The split of MeshFactory.Terrain: (00, 01, 11) where v >= u, (00, 11, 10) elsewhere.
                    var surface = v >= u ? h00 + (v * (h01 - h00)) + (u * (h11 - h01)) : h00 + (u * (h10 - h00)) + (v * (h11 - h10));
                    worst = MathF.Max(worst, MathF.Abs(surface - data.GetHeight(column, row)));
                }
            }

            return worst;
        }
    }

    private sealed class Batch(int[] tiles, string name)
    {
        private readonly List<(int[] Keys, Mesh Mesh, long Used)> _kept = [];

        public int[] Tiles { get; } = tiles;

        public string Name { get; } = name;

        /// <summary>Where a frame writes the keys of the batch's pieces before looking them up.</summary>
        public int[] Scratch { get; } = new int[tiles.Length];

        public Mesh? Find(int[] keys, long now)
        {
            for (var i = 0; i < _kept.Count; i++)
            {
                if (_kept[i].Keys.AsSpan().SequenceEqual(keys))
                {
                    _kept[i] = (_kept[i].Keys, _kept[i].Mesh, now);
                    return _kept[i].Mesh;
                }
            }

            return null;
        }

        public void Keep(int[] keys, Mesh mesh, long now)
        {
            if (_kept.Count >= BatchMeshesKept)
            {
                var oldest = 0;
                for (var i = 1; i < _kept.Count; i++)
                {
                    oldest = _kept[i].Used < _kept[oldest].Used ? i : oldest;
                }

                _kept[oldest].Mesh.Release();
                _kept.RemoveAt(oldest);
            }

            _kept.Add((keys, mesh, now));
        }

        public void Release()
        {
            foreach (var (_, mesh, _) in _kept)
            {
                mesh.Release();
            }

            _kept.Clear();
        }
    }
}

/// <summary>One tile's share of the terrain: its vertices (local space) and its triangles over them.</summary>
public sealed record TilePiece(Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Triangles);
