/*
 * Tests two pieces of geometry code that need no window. `MeshChunker.Split` divides a mesh into
 * chunks with 16-bit indices and a table leading back to the source vertices, and
 * `ScreenPainter.ClipRect` trims a rectangle and its texture coordinates together in place.
 */
using Balade.Platform.Raylib.Graphics;

namespace Balade.Platform.Tests.Raylib;

public class GeometryTests
{
    [Fact]
    public void Small_meshes_stay_one_chunk_with_their_own_indices()
    {
        var chunks = MeshChunker.Split(4, [0, 1, 2, 0, 2, 3]);
        var chunk = Assert.Single(chunks);
        Assert.Equal([0, 1, 2, 3], chunk.Vertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 0, 2, 3 }, chunk.Indices);
    }

    /// <summary>
    /// With a limit of 3 no two triangles share a chunk, since neighbours have only two vertices in
    /// common.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void Large_meshes_split_into_chunks_that_keep_every_triangle(int maxVertices)
    {
        // A strip of 10 quads: 22 vertices, 20 triangles.
        var triangles = new List<int>();
        for (var q = 0; q < 10; q++)
        {
            // Each quad shares two vertices with the next: quad 0 uses 0 to 3 and quad 9 uses 18
            // to 21.
            var a = q * 2;
            triangles.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }

        var chunks = MeshChunker.Split(22, triangles.ToArray(), maxVertices);
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.InRange(c.Vertices.Length, 3, maxVertices));
        // A vertex shared by triangles of one chunk is stored once and indexed again.
        Assert.All(chunks, c => Assert.Equal(c.Vertices.Length, c.Vertices.Distinct().Count()));

        // Mapped back through each chunk's vertex table, the triangles come out as they went in, in order.
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.Vertices[i])).ToArray();
        Assert.Equal(triangles, rebuilt);
    }

    /// <summary>
    /// Screen y grows downwards while v grows upwards: keeping the top 25 of 100 gives v = 0.75,
    /// and keeping the bottom 25 gives v = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(50f, 0f, 50f, 100f, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(0f, 0f, 100f, 25f, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(0f, 75f, 100f, 25f, 0f, 0f, 1f, 0.25f)]
    public void Clipping_a_rectangle_cuts_its_texture_coordinates_alike(float cx, float cy, float cw, float ch, float u, float v, float uw, float vh)
    {
        var rect = new Rect(0, 0, 100, 100);
        var uv = new Rect(0, 0, 1, 1);
        Assert.True(ScreenPainter.ClipRect(ref rect, ref uv, new Rect(cx, cy, cw, ch)));
        Assert.Equal(new Rect(cx, cy, cw, ch), rect);
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
        Assert.Equal(uw, uv.Width, 4);
        Assert.Equal(vh, uv.Height, 4);
    }

    [Fact]
    public void A_rectangle_outside_the_clip_is_dropped()
    {
        var rect = new Rect(0, 0, 10, 10);
        var uv = new Rect(0, 0, 1, 1);
        Assert.False(ScreenPainter.ClipRect(ref rect, ref uv, new Rect(20, 20, 5, 5)));
    }
}
