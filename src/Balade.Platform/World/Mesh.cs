using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.World;

/// <summary>
/// Triangles in local space: positions, normals, texture coordinates (origin top-left of the picture, v down)
/// and optional vertex colours; <see cref="Triangles"/> holds three vertex indices per triangle, wound clockwise
/// seen from the front (see <see cref="WorldConventions"/>). Indices may exceed 65535 (a large terrain): a backend
/// with 16-bit indices splits the mesh or draws it without indices. Change the arrays, then call
/// <see cref="MarkChanged"/> so that bounds are recomputed and backends upload again.
/// </summary>
public sealed class Mesh : Asset
{
    private Bounds _bounds;

    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        Assign(vertices, triangles, normals, uv, colors);
        _bounds = ComputeBounds();
    }

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uv { get; private set; }

    /// <summary>Per-vertex colours multiplied with the renderer's colour; null for none (white).</summary>
    public Color[]? Colors { get; private set; }

    public int[] Triangles { get; private set; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The box of the vertices, local space.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Bumped by <see cref="MarkChanged"/>: a backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry at once (same rules as the constructor).</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        Assign(vertices, triangles, normals, uv, colors);
        MarkChanged();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Vertices), nameof(Triangles), nameof(Normals), nameof(Uv))]
    private void Assign(Vector3[] vertices, int[] triangles, Vector3[]? normals, Vector2[]? uv, Color[]? colors)
    {
        Vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        Triangles = triangles ?? throw new ArgumentNullException(nameof(triangles));
        Normals = normals ?? new Vector3[vertices.Length];
        Uv = uv ?? new Vector2[vertices.Length];
        Colors = colors;
        Validate();
        if (normals is null)
        {
            RecalculateNormals();
        }
    }

    public void MarkChanged()
    {
        _bounds = ComputeBounds();
        Version++;
    }

    /// <summary>Area-weighted vertex normals on the front side of the triangles.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            var a = Vertices[Triangles[i]];
            var b = Vertices[Triangles[i + 1]];
            var c = Vertices[Triangles[i + 2]];
            var n = FaceNormal(a, b, c);
            normals[Triangles[i]] += n;
            normals[Triangles[i + 1]] += n;
            normals[Triangles[i + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 0f ? normals[i] / length : Vector3.UnitY;
        }

        Normals = normals;
    }

    /// <summary>
    /// The front-side normal of a clockwise triangle in the left-handed frame, scaled by twice its area.
    /// Seen from the front, a→b→c turns clockwise, which in a left-handed frame is cross(b − a, c − a).
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    private void Validate()
    {
        if (Triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh: {Triangles.Length} indices is not a whole number of triangles.");
        }

        foreach (var index in Triangles)
        {
            if ((uint)index >= (uint)Vertices.Length)
            {
                throw new ArgumentException($"Mesh: index {index} is outside the {Vertices.Length} vertices.");
            }
        }

        if (Normals.Length != Vertices.Length || Uv.Length != Vertices.Length || (Colors is not null && Colors.Length != Vertices.Length))
        {
            throw new ArgumentException("Mesh: normals, texture coordinates and colours need one entry per vertex.");
        }
    }

    private Bounds ComputeBounds()
    {
        var b = Bounds.Empty;
        foreach (var v in Vertices)
        {
            b = b.Encapsulate(v);
        }

        return b;
    }
}
