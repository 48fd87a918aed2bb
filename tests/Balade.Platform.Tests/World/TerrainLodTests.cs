/*
 * Tests TerrainLod, which splits a height field into tiles, picks a level for each by its error on
 * the screen, and joins neighbouring tiles into batch meshes. The first tests call Piece with
 * levels set by hand and check that the triangles fit together. The next ones check the stored
 * errors and boxes, then the levels SelectLevels picks for given eyes. The last ones go through
 * Choose, directly or by way of a MeshRenderer, and look at culling, the reuse and release of
 * meshes, and the draws for two cameras. Bumpy supplies most of the terrains.
 */
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

/// <summary>The terrain drawn in tiles by distance: the tiles, the stitching of their sides, the choice of levels and the batches.</summary>
public class TerrainLodTests
{
    // Seen from far enough, nothing at all is culled by this box.
    private static readonly Frustum Everywhere = Frustum.FromViewProjection(Matrix4x4.CreateOrthographic(1e5f, 1e5f, -1e5f, 1e5f));

    /// <summary>
    /// The shapes differ in how the tiles fit: 33 samples make 32 cells, four full tiles of 8,
    /// while 30 × 21 samples make 29 × 20 cells and leave narrower tiles at the ends. In the last
    /// row one tile of 16 is larger than the whole terrain of 8 cells.
    /// </summary>
    public static TheoryData<int, int, int, int> Shapes => new()
    {
        // columns, rows, finest step, tile cells
        { 33, 33, 1, 8 },
        { 33, 33, 2, 8 },
        { 30, 21, 1, 8 },
        { 41, 27, 2, 4 },
        { 9, 9, 1, 16 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_the_finest_level_the_tiles_are_the_whole_mesh_at_that_step(int columns, int rows, int step, int tileCells)
    {
        var data = Bumpy(columns, rows);
        var lod = new TerrainLod(data, step, tileCells);
        // A new array holds zeros, and level 0 is the finest, so no tile needs stitching to a
        // coarser neighbour.
        var levels = new int[lod.TileCount];

        var tiled = Triangles(Enumerable.Range(0, lod.TileCount).Select(t => lod.Piece(t, levels)));
        var whole = MeshFactory.Terrain(data, step);
        // The whole mesh is wrapped as a single piece so that both sides go through the same
        // conversion to text.
        var expected = Triangles([new TilePiece(whole.Vertices, whole.Normals, whole.Uv, whole.Triangles)]);

        // Tiles list their triangles in another order than the whole mesh. Sorting both lists
        // removes that difference but still exposes a missing or doubled triangle.
        Assert.Equal(expected.Order(), tiled.Order());
    }

    public static TheoryData<string> Layouts => ["random 1", "random 2", "random 3", "checkerboard", "finest beside coarsest", "ramp"];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Tiles_at_any_mix_of_levels_meet_without_cracks_or_overlaps(string layout)
    {
        var data = Bumpy(41, 35);
        var lod = new TerrainLod(data, 1, 8);
        var levels = Layout(lod, layout);
        var pieces = Enumerable.Range(0, lod.TileCount).Select(t => lod.Piece(t, levels)).ToList();

        // Every side of a triangle is shared with exactly one other, run the other way, unless it lies on the
        // terrain's border: no gap, no T-junction, no flipped triangle.
        var sides = new Dictionary<(Vector3, Vector3), int>();
        // Kept in double precision, as many small areas are added up.
        var area = 0.0;
        foreach (var piece in pieces)
        {
            for (var i = 0; i < piece.Triangles.Length; i += 3)
            {
                var (a, b, c) = (piece.Positions[piece.Triangles[i]], piece.Positions[piece.Triangles[i + 1]], piece.Positions[piece.Triangles[i + 2]]);
                // Twice the signed area of the triangle seen in the XZ plane. It is the negated Y
                // part of the triangle's normal, so a triangle facing up gives a negative value:
                // (0, 0), (0, 1), (1, 0) as (x, z) gives 0 × 0 - 1 × 1 = -1.
                var plan = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
                Assert.True(plan < 0f, $"{layout}: a triangle is folded over or flat seen from above");
                area -= plan / 2.0;
                foreach (var side in new[] { (a, b), (b, c), (c, a) })
                {
                    // Keyed by exact positions and by direction. Neighbouring tiles must therefore
                    // produce identical coordinates along their seam, since even a tiny difference
                    // would count as a gap.
                    sides[side] = sides.GetValueOrDefault(side) + 1;
                }
            }
        }

        foreach (var ((from, to), count) in sides)
        {
            // Two triangles running along the same side in the same direction would lie over each
            // other or be wound against each other.
            Assert.Equal(1, count);
            if (!sides.ContainsKey((to, from)))
            {
                Assert.True(OnBorder(data, from) && OnBorder(data, to), $"{layout}: the side {from} → {to} inside the terrain has nothing on its other side");
            }
        }

        // The samples are one unit apart, so the sum must be 40 × 34 = 1360. This catches a second
        // layer of triangles, which could have well-matched sides of its own.
        Assert.Equal(data.Width * data.Length, area, 1e-2);
    }

    [Fact]
    public void A_tile_errs_by_the_height_of_the_samples_its_level_drops()
    {
        // A plane tilted both ways has no error at any level; one spike shows at exactly the levels that skip it.
        var heights = new float[17 * 17];
        for (var r = 0; r < 17; r++)
        {
            for (var c = 0; c < 17; c++)
            {
                heights[(r * 17) + c] = ((c * 0.02f) + (r * 0.01f)) / 2f;
            }
        }

        var plane = new TerrainData(17, 17, heights, 16, 16, 10);
        var flat = new TerrainLod(plane, 1, 16);
        // Linear interpolation reproduces a plane, so dropping samples costs nothing but rounding.
        Assert.All(Enumerable.Range(0, flat.LevelCount), level => Assert.Equal(0f, flat.TileError(0, level), 1e-4f));

        // Changes row 4, column 6 in the array the plane was built from, so this has to stay after
        // the plane's assertions. With a height scale of 10 the spike stands 5 units above the
        // plane.
        heights[(4 * 17) + 6] += 0.5f;
        var spiked = new TerrainLod(new TerrainData(17, 17, heights, 16, 16, 10), 1, 16);
        // The steps double from the finest one until a single step spans the whole tile of 16
        // cells.
        Assert.Equal([1, 2, 4, 8, 16], spiked.Steps);

        // Sample (6, 4) is kept at step 2, where its neighbours (5, 4) and (7, 4) go and the surface rises halfway
        // to it over them; from step 4 on it is dropped.
        Assert.Equal([0f, 2.5f, 5f, 5f, 5f], Enumerable.Range(0, spiked.LevelCount).Select(l => MathF.Round(spiked.TileError(0, l), 3)));
    }

    [Fact]
    public void Each_tile_box_holds_exactly_all_the_samples_it_covers_also_the_ragged_edge_ones_and_those_its_finest_level_skips()
    {
        // 70 × 53 samples: the last column and row of tiles are narrower; at step 2 every other sample is not drawn.
        var data = Bumpy(70, 53);
        var lod = new TerrainLod(data, 2, 8);
        for (var t = 0; t < lod.TileCount; t++)
        {
            // Only the first and last entries are used, as the limits of the tile. The loops then
            // visit each sample between them, including those that step 2 leaves out of these
            // lists.
            var (columns, rows) = lod.TileSamples(t, 0);
            var expected = Bounds.Empty;
            for (var r = rows[0]; r <= rows[^1]; r++)
            {
                for (var c = columns[0]; c <= columns[^1]; c++)
                {
                    expected = expected.Encapsulate(data.GetVertex(c, r));
                }
            }

            // Equal in both directions: a box that is too small could cull terrain still in view,
            // and one that is too large would keep tiles that are not.
            Assert.Equal(expected, lod.TileBounds(t));
        }
    }

    [Fact]
    public void No_tile_looks_further_off_than_the_pixel_error_and_far_away_tiles_go_coarser()
    {
        var data = Bumpy(65, 65);
        var lod = new TerrainLod(data, 1, 8) { PixelError = 2f };
        var levels = new int[lod.TileCount];
        foreach (var eye in new[] { new Vector3(0, 5, 0), new Vector3(-30, 10, 20), new Vector3(200, 40, -100), new Vector3(5, 80, 5) })
        {
            var view = new LodView(eye, Everywhere, 500f);
            lod.SelectLevels(view, levels);
            for (var t = 0; t < lod.TileCount; t++)
            {
                // A vertical error e at a point p shows on the screen as its part across the ray from the eye.
                var box = lod.TileBounds(t);
                var worst = 0f;
                // Tries 9 × 9 × 5 points spread through the tile's box, corners included, and
                // keeps the worst case. The chosen level must hold wherever in the box the error
                // may occur.
                for (var i = 0; i <= 8; i++)
                {
                    for (var k = 0; k <= 8; k++)
                    {
                        for (var j = 0; j <= 4; j++)
                        {
                            var p = box.Min + (new Vector3(i / 8f, j / 4f, k / 8f) * (box.Max - box.Min));
                            var ray = Vector3.Normalize(p - eye);
                            // The sine of the angle between the ray and the vertical: 0 when
                            // looking straight down, where a height error cannot be seen, and 1
                            // when looking level.
                            var across = Vector3.Cross(ray, Vector3.UnitY).Length();
                            // With PixelsPerUnit at 500, an error of 1 unit seen square on from
                            // 125 units away covers 4 pixels.
                            worst = MathF.Max(worst, lod.TileError(t, levels[t]) * across * view.PixelsPerUnit / Vector3.Distance(p, eye));
                        }
                    }
                }

                // Level 0 is exempt because nothing finer exists to switch to, however near the
                // eye is.
                Assert.True(levels[t] == 0 || worst <= lod.PixelError, $"tile {t} from {eye}: level {levels[t]} looks {worst} px off");
            }
        }

        // Near the eye the finest, far away coarser; from straight above a steep view allows coarser tiles than a low one at the same distance.
        int[] From(Vector3 eye)
        {
            var l = new int[lod.TileCount];
            lod.SelectLevels(new LodView(eye, Everywhere, 500f), l);
            return l;
        }

        var near = From(new Vector3(0, 5, 0));
        var far = From(new Vector3(0, 500, 0));
        Assert.Contains(0, near);
        // Moving from 5 to 500 units straight up may not refine a single tile, and the sum below
        // shows that some did get coarser.
        Assert.True(Enumerable.Range(0, lod.TileCount).All(t => far[t] >= near[t]));
        Assert.True(far.Sum() > near.Sum());
        var above = From(new Vector3(0, 150, 0));
        var aside = From(new Vector3(150, 4, 0));
        // Tiles are numbered row by row along X, so the middle one is the middle row times the row
        // length, plus the middle column.
        var centre = (lod.TilesZ / 2 * lod.TilesX) + (lod.TilesX / 2);
        Assert.True(above[centre] > aside[centre], $"the centre tile is at level {above[centre]} from above and {aside[centre]} from the side");
    }

    [Fact]
    public void The_cliff_stays_fine_where_the_flat_ground_beside_it_goes_coarse()
    {
        // Flat ground with a step of 2 units along column 20.
        var heights = new float[41 * 41];
        for (var r = 0; r < 41; r++)
        {
            for (var c = 0; c < 41; c++)
            {
                // 0.2 times the height scale of 10 gives the step of 2 units. It rises between
                // columns 20 and 21, well inside the third tile column.
                heights[(r * 41) + c] = c > 20 ? 0.2f : 0f;
            }
        }

        var data = new TerrainData(41, 41, heights, 40, 40, 10);
        var lod = new TerrainLod(data, 1, 8);
        var levels = new int[lod.TileCount];
        lod.SelectLevels(new LodView(new Vector3(0, 30, -60), Everywhere, 600f), levels);

        // Tile columns 0, 1, 3 and 4 are flat; 2 holds the cliff (columns 16 to 24).
        for (var tz = 0; tz < lod.TilesZ; tz++)
        {
            // Takes one row of tiles out of the row-by-row level array, so the index is the tile
            // column.
            var row = levels.AsSpan(tz * lod.TilesX, lod.TilesX).ToArray();
            // Flat tiles have no error at any level, so they must take the coarsest one at
            // whatever distance.
            Assert.Equal(lod.LevelCount - 1, row[0]);
            Assert.True(row[2] < row[0], $"tile row {tz}: the cliff's tile is at level {row[2]}");
        }
    }

    [Fact]
    public void What_the_camera_sees_is_drawn_and_what_is_behind_it_is_not()
    {
        var world = new WorldFixture();
        var data = Bumpy(65, 65);
        // Standing on the middle line, looking north: the southern half is behind.
        var camera = world.AddCamera("camera", new Vector3(0, 6, 0), new Vector3(0, 0, 30));
        world.Tick();
        // Built by hand from the camera, so that Choose can be called directly without a renderer
        // or a render list.
        var pass = new CameraPass
        {
            Camera = camera, ClearFlags = camera.ClearFlags, BackgroundColor = camera.BackgroundColor, PixelRect = camera.PixelRect,
            View = camera.ViewMatrix, Projection = camera.ProjectionMatrix, Position = camera.Transform.Position, Forward = camera.Transform.Forward,
            Up = camera.Transform.Up, FieldOfView = camera.FieldOfView, NearClipPlane = camera.NearClipPlane, FarClipPlane = camera.FarClipPlane,
            Depth = 0, CullingMask = camera.CullingMask,
        };
        var lod = new TerrainLod(data, 1, 8, batchTiles: 2);
        var pieces = new List<Mesh>();
        // The identity matrix leaves the terrain where it is, so mesh coordinates and world
        // coordinates are the same in the checks below.
        lod.Choose(LodView.Of(pass, Matrix4x4.Identity), pieces);
        Assert.NotEmpty(pieces);
        // Only the far edge is tested, as a batch may straddle the line through the camera and
        // still be needed.
        Assert.All(pieces, m => Assert.True(m.Bounds.Max.Z > 0f, $"{m.Name} lies behind the camera"));

        // Every point of the surface in the view volume lies under a drawn triangle.
        var frustum = camera.GetFrustum();
        var random = new Random(7);
        var checkedPoints = 0;
        for (var i = 0; i < 4000; i++)
        {
            var x = (float)((random.NextDouble() - 0.5) * data.Width);
            var z = (float)((random.NextDouble() - 0.5) * data.Length);
            // The point is taken from the full-detail surface, while the drawn mesh may run a
            // little above or below it. For that reason Covers compares in plan only.
            var p = new Vector3(x, data.SampleHeight(x, z), z);
            if (frustum.Contains(p))
            {
                checkedPoints++;
                Assert.True(pieces.Any(m => Covers(m, x, z)), $"the point {p} in view is not drawn");
            }
        }

        // Guards against a view that holds hardly any of the random points, where the loop would
        // prove nothing.
        Assert.True(checkedPoints > 100);
    }

    [Fact]
    public void A_batch_keeps_its_last_meshes_and_gives_back_older_ones()
    {
        // 32 cells make 4 tiles a side, and a batch takes 4 tiles a side, so the whole terrain is
        // one batch. Each call to Choose then gives exactly one mesh, on which the Single calls
        // rely.
        var lod = new TerrainLod(Bumpy(33, 33), 1, 8, batchTiles: 4);
        Assert.Equal(1, lod.BatchCount);
        List<Mesh> From(float height)
        {
            var pieces = new List<Mesh>();
            lod.Choose(new LodView(new Vector3(0, height, 0), Everywhere, 500f), pieces);
            return pieces;
        }

        var first = Assert.Single(From(3f));
        // The same eye gives the same levels, so the batch must return the very same mesh instead
        // of building another.
        Assert.Same(first, Assert.Single(From(3f)));

        // Climbing, the view meets new combinations of levels: the batch keeps the last few meshes only.
        var meshes = new List<Mesh>();
        // Starts again at 3, the height already used, so that the list begins with the first mesh.
        // Later heights may repeat a combination of levels, and the list takes each mesh once.
        foreach (var height in new[] { 3f, 6f, 12f, 25f, 50f, 100f, 200f, 400f, 800f, 1600f, 3200f })
        {
            var mesh = Assert.Single(From(height));
            if (!meshes.Contains(mesh))
            {
                meshes.Add(mesh);
            }
        }

        Assert.Same(first, meshes[0]);
        // With no more combinations than the batch keeps, nothing would be given back and the next
        // assertion would check an empty list.
        Assert.True(meshes.Count > TerrainLod.BatchMeshesKept, $"only {meshes.Count} combinations of levels");
        Assert.All(meshes.SkipLast(TerrainLod.BatchMeshesKept), m => Assert.True(m.IsReleased));
        Assert.All(meshes.TakeLast(TerrainLod.BatchMeshesKept), m => Assert.False(m.IsReleased));

        // Releasing the whole terrain also gives back the recent meshes that were still kept.
        lod.Release();
        Assert.All(meshes, m => Assert.True(m.IsReleased));
    }

    [Fact]
    public void A_renderer_with_a_level_of_detail_draws_what_it_chooses_for_each_camera()
    {
        var world = new WorldFixture();
        var near = world.AddCamera("near", new Vector3(0, 3, -15), Vector3.Zero);
        var far = world.AddCamera("far", new Vector3(0, 300, -1500), Vector3.Zero, tag: "Untagged");
        // Places this camera's pass second, which the indices below rely on.
        far.Depth = 1;
        var o = new SceneObject(world.Engine, "terrain");
        o.Transform.Position = new Vector3(0, -1, 0);
        var renderer = o.AddComponent<MeshRenderer>();
        var lod = new TerrainLod(Bumpy(33, 33), 1, 8, batchTiles: 2);
        // The renderer is given no mesh of its own, so what it draws comes from the level of
        // detail alone.
        renderer.Lod = lod;

        world.Tick();
        var list = WorldSystem.Of(world.Engine).RenderList;

        var nearMeshes = list.Passes[0].Meshes.Select(m => m.Mesh).ToList();
        var farMeshes = list.Passes[1].Meshes.Select(m => m.Mesh).ToList();
        Assert.NotEmpty(nearMeshes);
        // The pieces are in the terrain's own coordinates, so each draw needs the object's full
        // transform.
        Assert.All(list.Passes.SelectMany(p => p.Meshes), m => Assert.Equal(o.Transform.LocalToWorld, m.World));
        Assert.True(farMeshes.Sum(m => m.TriangleCount) < nearMeshes.Sum(m => m.TriangleCount));
        Assert.True(renderer.IsVisible);
        // 33 samples one unit apart reach from -16 to 16. The object sits one unit lower, so its
        // offset of -1 is added to the terrain's lowest height.
        WorldFixture.Near(new Vector3(-16, -1 + lod.Bounds.Min.Y, -16), renderer.Bounds.Min);
    }

    // Hills and a ridge: no two neighbouring levels look the same.
    private static TerrainData Bumpy(int columns, int rows)
    {
        var heights = new float[columns * rows];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // The waves stay between 0.2 and 0.8 and the ridge adds 0.15 on one column, so the
                // fractions remain below 1.
                heights[(r * columns) + c] = 0.5f + (0.3f * MathF.Sin(c * 0.7f) * MathF.Cos(r * 0.45f)) + (c == columns / 3 ? 0.15f : 0f);
            }
        }

        // Sizes of one less than the sample counts put neighbouring samples exactly one unit
        // apart.
        return new TerrainData(columns, rows, heights, columns - 1, rows - 1, 4f);
    }

    /// <summary>
    /// Fills one level for each tile from the named pattern; names without their own arm give
    /// random levels.
    /// </summary>
    private static int[] Layout(TerrainLod lod, string layout)
    {
        var max = lod.LevelCount - 1;
        var levels = new int[lod.TileCount];
        // The seed comes from the name's length and last character, so "random 1" to "random 3"
        // get seeds of 297 to 299 and the same levels on each run.
        var random = new Random(layout.Length * 31 + layout[^1]);
        for (var t = 0; t < levels.Length; t++)
        {
            var (tx, tz) = (t % lod.TilesX, t / lod.TilesX);
            // The second pattern sets the finest tile at (1, 1) among coarsest ones, the largest
            // jump there is. The ramp goes up one level per tile along X until it reaches the
            // coarsest.
            levels[t] = layout switch
            {
                "checkerboard" => (tx + tz) % 2 == 0 ? 0 : max,
                "finest beside coarsest" => tx == 1 && tz == 1 ? 0 : max,
                "ramp" => Math.Min(max, tx),
                _ => random.Next(lod.LevelCount),
            };
        }

        return levels;
    }

    /// <summary>
    /// The terrain is centred on the origin, so a border point has |x| at half the width or |z| at
    /// half the length, give or take rounding.
    /// </summary>
    private static bool OnBorder(TerrainData data, Vector3 p) =>
        MathF.Abs(MathF.Abs(p.X) - (data.Width / 2f)) < 1e-3f || MathF.Abs(MathF.Abs(p.Z) - (data.Length / 2f)) < 1e-3f;

    // Each triangle by its corners' positions, starting from the smallest so that the same triangle compares equal.
    private static List<string> Triangles(IEnumerable<TilePiece> pieces)
    {
        var list = new List<string>();
        foreach (var piece in pieces)
        {
            for (var i = 0; i < piece.Triangles.Length; i += 3)
            {
                var corners = new[] { piece.Positions[piece.Triangles[i]], piece.Positions[piece.Triangles[i + 1]], piece.Positions[piece.Triangles[i + 2]] };
                // The corners are rotated to start at the smallest and not sorted, which keeps
                // their direction. A triangle wound the other way therefore gives a different
                // text.
                var first = Enumerable.Range(0, 3).MinBy(k => (corners[k].X, corners[k].Z));
                list.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => corners[(first + k) % 3].ToString())));
            }
        }

        return list;
    }

    /// <summary>
    /// Looks for a triangle that contains the point when seen from above; heights are ignored.
    /// </summary>
    private static bool Covers(Mesh mesh, float x, float z)
    {
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]);
            // Each value tells by its sign on which side of one edge the point lies, and is 0 on
            // the edge's line.
            var d1 = ((x - b.X) * (a.Z - b.Z)) - ((a.X - b.X) * (z - b.Z));
            var d2 = ((x - c.X) * (b.Z - c.Z)) - ((b.X - c.X) * (z - c.Z));
            var d3 = ((x - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (z - a.Z));
            // Inside, the three signs agree, whichever way the triangle is wound. Zeros count as
            // agreeing, so a point on the seam between two triangles is covered and not lost
            // between them.
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0)))
            {
                return true;
            }
        }

        return false;
    }
}
