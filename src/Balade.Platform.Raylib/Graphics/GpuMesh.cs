/*
 * Draws on a cached GPU copy of each engine mesh, rebuilt only when its version moves. A draw asks
 * `MeshUploader.Get`, which returns the `GpuMesh` in the mesh's `Native` or has `Build` split the
 * geometry into chunks and `Upload` send each one as a raylib mesh. The `GpuMesh` constructor
 * registers with `GpuResources`, which later calls `Unload` when the copy is released or the
 * window closes. Uploads and unloads need the thread that holds the GL context.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Balade.Platform.World.Mesh;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>An engine mesh uploaded as one or more raylib meshes (16-bit indices), kept in the mesh's <c>Native</c>.</summary>
internal sealed class GpuMesh : GpuResource
{
    internal GpuMesh(GpuResources owner, Mesh[] parts, int version)
        : base(owner)
    {
        Parts = parts;
        Version = version;
    }

    public Mesh[] Parts { get; private set; }

    public int Version { get; private set; }

    internal void Replace(Mesh[] parts, int version)
    {
        // The old parts must be freed before `Parts` is overwritten, as nothing else here holds
        // their pointers.
        Unload();
        Parts = parts;
        Version = version;
    }

    protected internal override void Unload()
    {
        foreach (var part in Parts)
        {
            RL.UnloadMesh(part);
        }

        // Emptying the list makes a second call do nothing instead of freeing the same buffers
        // twice.
        Parts = [];
    }
}

/// <summary>Builds the raylib meshes of an engine mesh on first draw and again when its <c>Version</c> changes.</summary>
internal sealed class MeshUploader(GpuResources resources)
{
    public GpuMesh? Get(EngineMesh? mesh)
    {
        if (mesh is null || mesh.IsReleased || !resources.IsOpen || mesh.TriangleCount == 0)
        {
            return null;
        }

        if (mesh.Native is GpuMesh gpu && !gpu.IsDisposed)
        {
            if (gpu.Version != mesh.Version)
            {
                // `Build` finishes before `Replace` frees anything: both sets exist for a moment,
                // and if it throws, the old parts and version stay.
                gpu.Replace(Build(mesh), mesh.Version);
            }

            return gpu;
        }

        mesh.Native?.Dispose();
        gpu = new GpuMesh(resources, Build(mesh), mesh.Version);
        mesh.Native = gpu;
        return gpu;
    }

    private static Mesh[] Build(EngineMesh mesh)
    {
        // Indices are uploaded as `ushort`, which reaches positions 0 to 65,535, so one mesh may
        // need several parts.
        var chunks = MeshChunker.Split(mesh.VertexCount, mesh.Triangles);
        var parts = new Mesh[chunks.Count];
        for (var i = 0; i < chunks.Count; i++)
        {
            parts[i] = Upload(mesh, chunks[i]);
        }

        return parts;
    }

    // The arrays are allocated with raylib's allocator: UnloadMesh frees them, and DrawMesh looks at the
    // index pointer to choose indexed drawing.
    private static unsafe Mesh Upload(EngineMesh source, MeshChunk chunk)
    {
        var n = chunk.Vertices.Length;
        var m = new Mesh
        {
            VertexCount = n,
            TriangleCount = chunk.Indices.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)RL.MemAlloc((uint)(chunk.Indices.Length * sizeof(ushort))),
        };
        var colours = source.Colors;
        if (colours is not null)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        }

        for (var i = 0; i < n; i++)
        {
            // `chunk.Vertices` maps a position in the chunk to a source vertex: with [7, 2],
            // source vertex 2 becomes local vertex 1 and fills floats 3 to 5.
            var v = chunk.Vertices[i];
            var p = source.Vertices[v];
            var normal = source.Normals[v];
            var uv = source.Uv[v];
            m.Vertices[(i * 3) + 0] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            m.Normals[(i * 3) + 0] = normal.X;
            m.Normals[(i * 3) + 1] = normal.Y;
            m.Normals[(i * 3) + 2] = normal.Z;
            m.TexCoords[(i * 2) + 0] = uv.X;
            m.TexCoords[(i * 2) + 1] = uv.Y;
            if (colours is not null)
            {
                var (r, g, b, a) = colours[v].ToBytes();
                m.Colors[(i * 4) + 0] = r;
                m.Colors[(i * 4) + 1] = g;
                m.Colors[(i * 4) + 2] = b;
                m.Colors[(i * 4) + 3] = a;
            }
        }

        for (var i = 0; i < chunk.Indices.Length; i++)
        {
            m.Indices[i] = chunk.Indices[i];
        }

        // raylib writes the buffer ids into `m`, so it is returned only after this call; `false`
        // asks for static buffers.
        RL.UploadMesh(ref m, false);
        return m;
    }
}
