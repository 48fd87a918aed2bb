/*
 * Draws the park's terrain with bare raylib calls. The constructor builds the full surface, splits
 * it into chunks, uploads each one and borrows the terrain's texture from the host. Draw then
 * submits every chunk with the same material and transform, so it needs the caller's 3D mode,
 * which View's camera can supply. The raylib window must be open from construction until Dispose,
 * since both make GPU calls.
 */
using System.Numerics;
using Balade.Platform.Raylib;
using Balade.Platform.UI;
using Balade.Platform.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Bench;

/// <summary>
/// The park's whole terrain mesh at its finest drawn step (what the map drew before it drew tiles by distance),
/// as a plain raylib program holds it: its triangles in 16-bit chunks, one material.
/// </summary>
internal sealed class BareTerrain : IDisposable
{
    private readonly Raylib_cs.Mesh[] _parts;
    private readonly Material _material;
    private readonly Matrix4x4 _transform;

    public BareTerrain(RaylibHost host, MeshRenderer terrain)
    {
        // MirrorZ is applied after the local-to-world transform; the transpose turns
        // System.Numerics' row-vector layout into the column-vector one raylib expects.
        _transform = Matrix4x4.Transpose(terrain.Transform.LocalToWorld * WorldConventions.MirrorZ);
        Mesh = FullMesh(terrain);
        _parts = [.. Balade.Platform.Raylib.Graphics.MeshChunker.Split(Mesh.VertexCount, Mesh.Triangles).Select(c => Upload(Mesh, c))];
        _material = RL.LoadMaterialDefault();
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = host.Textures.Get(terrain.Texture)!.Texture;
        }
    }

    public int Parts => _parts.Length;

    public Balade.Platform.World.Mesh Mesh { get; }

    /// <summary>The terrain's whole surface at the step its finest tiles keep.</summary>
    public static Balade.Platform.World.Mesh FullMesh(MeshRenderer terrain)
    {
        // The terrain's object must carry a ParkTerrain whose Data is already loaded.
        var park = terrain.GetComponent<Balade.Geo.ParkTerrain>()!;
        return MeshFactory.Terrain(park.Data!, park.mMeshStep);
    }

    public static Camera3D View(Balade.Platform.World.Camera camera)
    {
        var t = camera.Transform;
        return new Camera3D(WorldConventions.ToRightHanded(t.Position), WorldConventions.ToRightHanded(t.Position + t.Forward),
            WorldConventions.ToRightHanded(t.Up), camera.FieldOfView, CameraProjection.Perspective);
    }

    public void Draw()
    {
        foreach (var part in _parts)
        {
            RL.DrawMesh(part, _material, _transform);
        }
    }

    public unsafe void Dispose()
    {
        // UnloadMaterial also unloads any map texture other than raylib's default, so the host's
        // texture is swapped out first and stays usable.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.UnloadMaterial(_material);
        foreach (var part in _parts)
        {
            RL.UnloadMesh(part);
        }
    }

    /// <summary>
    /// The arrays come from raylib's allocator because UnloadMesh frees them with it.
    /// </summary>
    private static unsafe Raylib_cs.Mesh Upload(Balade.Platform.World.Mesh source, Balade.Platform.Raylib.Graphics.MeshChunk chunk)
    {
        var n = chunk.Vertices.Length;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = chunk.Indices.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)RL.MemAlloc((uint)(chunk.Indices.Length * sizeof(ushort))),
        };
        for (var i = 0; i < n; i++)
        {
            // Chunk.Vertices maps a chunk's local vertex number to its index in the source mesh.
            var v = source.Vertices[chunk.Vertices[i]];
            var uv = source.Uv[chunk.Vertices[i]];
            m.Vertices[i * 3] = v.X;
            m.Vertices[(i * 3) + 1] = v.Y;
            m.Vertices[(i * 3) + 2] = v.Z;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[(i * 2) + 1] = uv.Y;
        }

        // Mirroring Z reverses the winding, so each triangle's last two corners are swapped: 0, 1,
        // 2 becomes 0, 2, 1, which keeps front faces from being culled.
        for (var i = 0; i < chunk.Indices.Length; i += 3)
        {
            m.Indices[i] = chunk.Indices[i];
            m.Indices[i + 1] = chunk.Indices[i + 2];
            m.Indices[i + 2] = chunk.Indices[i + 1];
        }

        // UploadMesh writes the GPU buffer ids into m, so the struct is copied out only
        // afterwards.
        RL.UploadMesh(ref m, false);
        return m;
    }
}
