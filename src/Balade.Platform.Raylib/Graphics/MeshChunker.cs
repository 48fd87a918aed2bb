namespace Balade.Platform.Raylib.Graphics;

/// <summary>Some of a mesh's triangles re-indexed over their own vertices: <c>Vertices[i]</c> is the source vertex of local index i.</summary>
internal sealed record MeshChunk(int[] Vertices, ushort[] Indices);

/// <summary>
/// raylib draws meshes with 16-bit indices, and a terrain has more vertices than that. The triangles are
/// cut, in order, into chunks that each use at most <see cref="MaxVertices"/> distinct vertices.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = ushort.MaxValue;

    public static List<MeshChunk> Split(int vertexCount, ReadOnlySpan<int> triangles, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "a chunk needs room for one triangle");
        }

        var chunks = new List<MeshChunk>();
        if (vertexCount <= maxVertices)
        {
            var identity = new int[vertexCount];
            var indices = new ushort[triangles.Length];
            for (var i = 0; i < identity.Length; i++)
            {
                identity[i] = i;
            }

            for (var i = 0; i < triangles.Length; i++)
            {
                indices[i] = (ushort)triangles[i];
            }

            chunks.Add(new MeshChunk(identity, indices));
            return chunks;
        }

        var local = new Dictionary<int, ushort>();
        var vertices = new List<int>();
        var chunkIndices = new List<ushort>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!local.ContainsKey(triangles[t + k]))
                {
                    fresh++;
                }
            }

            if (vertices.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk([.. vertices], [.. chunkIndices]));
                local.Clear();
                vertices.Clear();
                chunkIndices.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var source = triangles[t + k];
                if (!local.TryGetValue(source, out var index))
                {
                    index = (ushort)vertices.Count;
                    local[source] = index;
                    vertices.Add(source);
                }

                chunkIndices.Add(index);
            }
        }

        if (chunkIndices.Count > 0)
        {
            chunks.Add(new MeshChunk([.. vertices], [.. chunkIndices]));
        }

        return chunks;
    }
}
