using System.Numerics;

namespace Balade.Platform.World;

/// <summary>The built-in meshes. All follow <see cref="WorldConventions"/>: clockwise front faces, UV origin top-left.</summary>
public static class MeshFactory
{
    /// <summary>A 1 × 1 square in the XY plane, centred, facing −Z (seen from a camera in front of it looking +Z).</summary>
    public static Mesh Quad()
    {
        var vertices = new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0) };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        return new Mesh(vertices, [0, 1, 2, 0, 2, 3], normals, uv) { Name = "Quad" };
    }

    /// <summary>A unit cube, centred, four vertices a face so that each face has its own normal and full texture.</summary>
    public static Mesh Box()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();

        // For each face: outward normal, and the directions of the texture's right and up on that face.
        (Vector3 N, Vector3 Right, Vector3 Up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, right, up) in faces)
        {
            var start = vertices.Count;
            var centre = n * 0.5f;
            vertices.Add(centre - (right * 0.5f) + (up * 0.5f));
            vertices.Add(centre + (right * 0.5f) + (up * 0.5f));
            vertices.Add(centre + (right * 0.5f) - (up * 0.5f));
            vertices.Add(centre - (right * 0.5f) - (up * 0.5f));
            uv.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            normals.AddRange([n, n, n, n]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new Mesh([.. vertices], [.. triangles], [.. normals], [.. uv]) { Name = "Box" };
    }

    /// <summary>
    /// A UV sphere of <paramref name="radius"/> centred on the origin. Texture u follows the heading around
    /// +Y: u = 0.5 at +Z, growing towards +X; v runs 0 at the top pole to 1 at the bottom pole (an
    /// equirectangular picture's centre faces +Z). Seen from outside, unless <paramref name="insideOut"/>:
    /// then normals point inwards, faces are wound to be seen from the centre, and u runs the other way round
    /// so that a panorama seen from inside is not mirrored.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 48, int latitudeSegments = 24, bool insideOut = false)
    {
        longitudeSegments = Math.Max(3, longitudeSegments);
        latitudeSegments = Math.Max(2, latitudeSegments);
        var columns = longitudeSegments + 1;
        var vertices = new Vector3[columns * (latitudeSegments + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var lat = 0; lat <= latitudeSegments; lat++)
        {
            var v = (float)lat / latitudeSegments;
            var polar = v * MathF.PI;
            for (var lon = 0; lon <= longitudeSegments; lon++)
            {
                var u = (float)lon / longitudeSegments;

                // Heading from +Z towards +X; u = 0.5 at heading 0 (inside) or at heading 0 mirrored (outside).
                var heading = (insideOut ? u - 0.5f : 0.5f - u) * 2f * MathF.PI;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(heading), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(heading));
                var i = (lat * columns) + lon;
                vertices[i] = dir * radius;
                normals[i] = insideOut ? -dir : dir;
                uv[i] = new Vector2(u, v);
            }
        }

        var triangles = new List<int>(longitudeSegments * latitudeSegments * 6);
        for (var lat = 0; lat < latitudeSegments; lat++)
        {
            for (var lon = 0; lon < longitudeSegments; lon++)
            {
                var a = (lat * columns) + lon;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;
                AddFacing(triangles, vertices, normals, a, b, d);
                AddFacing(triangles, vertices, normals, a, d, c);
            }
        }

        return new Mesh(vertices, [.. triangles], normals, uv) { Name = insideOut ? "InsideOutSphere" : "Sphere" };
    }

    /// <summary>The sphere a panorama is drawn on: seen from its centre.</summary>
    public static Mesh InsideOutSphere(float radius = 500f, int longitudeSegments = 64, int latitudeSegments = 32) =>
        Sphere(radius, longitudeSegments, latitudeSegments, insideOut: true);

    /// <summary>
    /// The terrain's surface, one vertex per sample (or every <paramref name="step"/>-th sample, the last row and
    /// column always kept), triangles as the collider splits them, UV (0, 0) at the north-west corner.
    /// </summary>
    public static Mesh Terrain(TerrainData data, int step = 1)
    {
        ArgumentNullException.ThrowIfNull(data);
        step = Math.Max(1, step);
        var cols = Samples(data.ColumnCount, step);
        var rows = Samples(data.RowCount, step);
        var (vertices, normals, uv) = TerrainVertices(data, cols, rows);

        var triangles = new int[(cols.Length - 1) * (rows.Length - 1) * 6];
        var k = 0;
        for (var r = 0; r < rows.Length - 1; r++)
        {
            for (var c = 0; c < cols.Length - 1; c++)
            {
                var i00 = (r * cols.Length) + c;
                var i10 = i00 + 1;
                var i01 = i00 + cols.Length;
                var i11 = i01 + 1;
                triangles[k++] = i00;
                triangles[k++] = i01;
                triangles[k++] = i11;
                triangles[k++] = i00;
                triangles[k++] = i11;
                triangles[k++] = i10;
            }
        }

        return new Mesh(vertices, triangles, normals, uv) { Name = "Terrain" };
    }

    /// <summary>The vertices of the samples at these columns and rows, row by row, with their normals and UV.</summary>
    internal static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uv) TerrainVertices(TerrainData data, int[] cols, int[] rows)
    {
        var positions = new Vector3[cols.Length * rows.Length];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < cols.Length; c++)
            {
                var i = (r * cols.Length) + c;
                positions[i] = data.GetVertex(cols[c], rows[r]);
                normals[i] = data.GetVertexNormal(cols[c], rows[r]);
                uv[i] = new Vector2((float)cols[c] / (data.ColumnCount - 1), 1f - ((float)rows[r] / (data.RowCount - 1)));
            }
        }

        return (positions, normals, uv);
    }

    private static int[] Samples(int count, int step)
    {
        var list = new List<int>();
        for (var i = 0; i < count - 1; i += step)
        {
            list.Add(i);
        }

        list.Add(count - 1);
        return [.. list];
    }

    /// <summary>Adds a triangle wound so that its front side faces the way its vertex normals point (degenerate pole triangles are dropped).</summary>
    private static void AddFacing(List<int> triangles, Vector3[] vertices, Vector3[] normals, int a, int b, int c)
    {
        var face = Mesh.FaceNormal(vertices[a], vertices[b], vertices[c]);
        if (face.LengthSquared() < 1e-12f)
        {
            return;
        }

        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) >= 0f)
        {
            triangles.AddRange([a, b, c]);
        }
        else
        {
            triangles.AddRange([a, c, b]);
        }
    }
}
