/*
 * Checks the geometry that MeshFactory and Mesh produce, through properties a renderer depends on:
 * winding that matches the normals, unit normals, texture coordinates in range, exact bounds and
 * picture orientation. A theory runs the general rules over each shape that Build makes by name,
 * and the facts then pin down details of single shapes with numbers worked out by hand. Terrain
 * cases start from small grey pictures drawn by RaycastTests.Picture and turned into TerrainData.
 * The last fact feeds in malformed input and expects an ArgumentException.
 */
using System.Numerics;
using Balade.Platform.World;

namespace Balade.Platform.Tests.World;

public class MeshTests
{
    /// <summary>
    /// Each name is passed to Build, where "terrain" has no arm of its own and falls to the default
    /// one. A new name added here without its own arm would silently test the terrain again.
    /// </summary>
    public static TheoryData<string> MeshNames => ["quad", "box", "sphere", "inside-out sphere", "terrain"];

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_triangle_is_wound_to_face_where_its_normals_point(string name)
    {
        var mesh = Build(name);
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Triangles[i], mesh.Triangles[i + 1], mesh.Triangles[i + 2]);
            var face = Mesh.FaceNormal(mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c]);
            // Checked before the direction, because a zero-length face normal would give a dot
            // product of 0 and fail below with a misleading message.
            Assert.True(face.LengthSquared() > 0f, $"{name}: degenerate triangle {i / 3}");
            // Smooth shapes have a different normal at each corner, none of them equal to the
            // face's own. The sum points the average way, and only the sign of the dot product
            // matters.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0f, $"{name}: triangle {i / 3} faces away from its normals");
        }

        Assert.All(mesh.Normals, n => WorldFixture.Near(1f, n.Length(), 1e-4f));
        Assert.All(mesh.Uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
    }

    [Fact]
    public void Quad_and_box_face_outwards()
    {
        Assert.All(MeshFactory.Quad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        var box = MeshFactory.Box();
        // Each coordinate of a vertex is ±0.5, so an outward axis normal gives exactly 0.5 and an
        // inward one -0.5. The limit of 0.49 only leaves room for rounding.
        for (var i = 0; i < box.VertexCount; i++)
        {
            // On a centred unit cube each face normal points the way its vertices lie from the centre.
            Assert.True(Vector3.Dot(box.Normals[i], box.Vertices[i]) > 0.49f);
        }

        Assert.Equal(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), box.Bounds);
    }

    [Fact]
    public void Inside_out_sphere_faces_its_centre_with_the_picture_centre_straight_ahead()
    {
        var sphere = MeshFactory.InsideOutSphere(radius: 50f, 64, 32);
        for (var i = 0; i < sphere.VertexCount; i++)
        {
            var v = sphere.Vertices[i];
            WorldFixture.Near(50f, v.Length(), 1e-3f);
            WorldFixture.Near(-Vector3.Normalize(v), sphere.Normals[i], 1e-4f);
        }

        // Looking along +Z from the centre sees u = 0.5; turning right (towards +X) sees u grow: not mirrored.
        var ahead = Nearest(sphere, new Vector3(0, 0, 50));
        // A sideways part of 0.3 to 1 ahead turns the view by about 17°, enough for the nearest
        // vertex to differ from the one straight ahead.
        var right = Nearest(sphere, Vector3.Normalize(new Vector3(0.3f, 0, 1)) * 50f);
        var up = Nearest(sphere, Vector3.Normalize(new Vector3(0, 0.3f, 1)) * 50f);
        WorldFixture.Near(0.5f, sphere.Uv[ahead].X, 0.02f);
        WorldFixture.Near(0.5f, sphere.Uv[ahead].Y, 0.02f);
        Assert.True(sphere.Uv[right].X > sphere.Uv[ahead].X);
        // v runs down the picture, so looking up must give a smaller v.
        Assert.True(sphere.Uv[up].Y < sphere.Uv[ahead].Y, "the top of the picture is up");

        // The ordinary sphere is the counterpart: at the same +Z point its normal leads away from
        // the centre.
        var outside = MeshFactory.Sphere(50f, 64, 32);
        Assert.True(Vector3.Dot(outside.Normals[Nearest(outside, new Vector3(0, 0, 50))], Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Terrain_mesh_takes_its_heights_from_the_picture_north_up()
    {
        // 2 × 3 picture (columns × rows): rows from the top are 255, 51, 0 on the west and 0 on the east.
        var map = RaycastTests.Picture(2, 3, (col, row) => col == 1 ? 0 : row switch { 0 => 255, 1 => 51, _ => 0 });
        // The terrain is centred, so the columns lie at x = -5 and 5 and the rows at z = 4, 0 and
        // -4. Grey 255 becomes 5 units, and 51 becomes 51 / 255 × 5 = 1.
        var data = TerrainData.FromHeightMap(map, width: 10f, length: 8f, heightScale: 5f);
        var mesh = MeshFactory.Terrain(data);

        Assert.Equal(6, mesh.VertexCount);
        // One cell across and two along, with two triangles each.
        Assert.Equal(4, mesh.TriangleCount);
        // Single throws unless exactly one vertex stands at the place, so a missing or doubled
        // grid vertex fails here too.
        float HeightAt(float x, float z) => mesh.Vertices.Single(v => MathF.Abs(v.X - x) < 1e-4f && MathF.Abs(v.Z - z) < 1e-4f).Y;
        WorldFixture.Near(5f, HeightAt(-5, 4));
        WorldFixture.Near(1f, HeightAt(-5, 0));
        WorldFixture.Near(0f, HeightAt(-5, -4));
        WorldFixture.Near(0f, HeightAt(5, 4));
        Assert.Equal(new Bounds(new Vector3(-5, 0, -4), new Vector3(5, 5, 4)), mesh.Bounds);

        // The north-west corner shows the picture's top-left pixel.
        var northWest = Array.FindIndex(mesh.Vertices, v => v.X < 0 && v.Z > 3.9f);
        Assert.Equal(Vector2.Zero, mesh.Uv[northWest]);
        Assert.True(mesh.Normals[northWest].X > 0f, "the west is higher: the slope faces east");
    }

    [Fact]
    public void Terrain_mesh_step_keeps_the_edges()
    {
        // The height depends on the column alone and peaks at 9 × 20 = 180, so the upper bound
        // below is right only if the last column survives the step of 4.
        var map = RaycastTests.Picture(10, 7, (col, row) => col * 20);
        var mesh = MeshFactory.Terrain(TerrainData.FromHeightMap(map, 90f, 60f, 1f), step: 4);

        // Columns 0, 4, 8, 9 and rows 0, 4, 6.
        Assert.Equal(12, mesh.VertexCount);
        WorldFixture.Near(new Vector3(-45, 0, -30), mesh.Bounds.Min, 1e-4f);
        WorldFixture.Near(new Vector3(45, 180f / 255f, 30), mesh.Bounds.Max, 1e-4f);
    }

    [Fact]
    public void Bad_geometry_is_refused()
    {
        // Refused in turn: an index past the last vertex, an index count that is no multiple of
        // three, and a picture one column wide, which has no cell to span.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.UnitX], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1]));
        Assert.Throws<ArgumentException>(() => TerrainData.FromHeightMap(RaycastTests.Picture(1, 5, (_, _) => 0), 1, 1, 1));
    }

    /// <summary>
    /// The terrain's grey values mix column and row by exclusive or, which gives uneven slopes.
    /// Both operands stay below 256 (at most 248 and 235), so the result needs no clamping.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "quad" => MeshFactory.Quad(),
        "box" => MeshFactory.Box(),
        "sphere" => MeshFactory.Sphere(2f, 16, 8),
        "inside-out sphere" => MeshFactory.InsideOutSphere(20f, 16, 8),
        _ => MeshFactory.Terrain(TerrainData.FromHeightMap(RaycastTests.Picture(9, 6, (c, r) => (c * 31) ^ (r * 47)), 16f, 10f, 4f)),
    };

    /// <summary>
    /// Linear scan for the vertex closest to the point. The strict comparison keeps the lowest
    /// index when several vertices are equally near.
    /// </summary>
    private static int Nearest(Mesh mesh, Vector3 point)
    {
        var best = 0;
        for (var i = 1; i < mesh.VertexCount; i++)
        {
            if (Vector3.DistanceSquared(mesh.Vertices[i], point) < Vector3.DistanceSquared(mesh.Vertices[best], point))
            {
                best = i;
            }
        }

        return best;
    }
}
