using System.Numerics;
using Balade.Platform.Raylib.Graphics;
using Balade.Platform.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Rendering;

/// <summary>
/// Draws the world's render list: each camera pass into its viewport, cleared as the camera asks, with the
/// camera's own view and projection loaded as they are (left-handed eye space, OpenGL clip space). Under
/// those matrices front faces turn clockwise on the screen, so "cull back faces" is GL's front-face culling.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;

    private readonly TextureUploader _textures;
    private readonly MeshUploader _meshes;
    private readonly StillPassCache _still;
    private Material _material;
    private bool _hasMaterial;

    public WorldRenderer(TextureUploader textures, MeshUploader meshes, Diagnostics.Logger? log = null)
    {
        _textures = textures;
        _meshes = meshes;
        _still = new StillPassCache(log);
    }

    /// <summary>Keeps a still heavy pass's pixels from frame to frame instead of drawing its meshes again.</summary>
    internal StillPassCache Still => _still;

    /// <summary>Draw calls of the last frame (mesh parts and line batches), for measurements.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws every pass; <paramref name="inPass"/> runs inside each pass after its meshes and lines, with the
    /// pass's matrices loaded (world-space canvases).
    /// </summary>
    public void Draw(WorldRenderList list, int renderWidth, int renderHeight, Action<CameraPass>? inPass = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        DrawCalls = 0;
        var kept = _still.Choose(list, RaylibHost.Multisampled);
        var target = kept is null ? 0u : Rlgl.GetActiveFramebuffer();
        for (var index = 0; index < list.Passes.Count; index++)
        {
            var pass = list.Passes[index];
            var viewport = ToPixels(pass.PixelRect);
            if (viewport.W <= 0 || viewport.H <= 0)
            {
                continue;
            }

            var restored = pass == kept && _still.TryRestore(pass, index, viewport, target);
            if (!restored)
            {
                Clear(pass, viewport);
            }

            Begin3D(pass, viewport);
            if (!restored)
            {
                foreach (var item in pass.Meshes)
                {
                    DrawMesh(item);
                }

                if (pass == kept)
                {
                    _still.Drawn(viewport, target);
                }
            }

            DrawLines(pass.Lines);
            inPass?.Invoke(pass);
            End3D(renderWidth, renderHeight);
        }
    }

    public void Dispose()
    {
        _still.Dispose();
        if (_hasMaterial)
        {
            unsafe
            {
                // The albedo texture belongs to the engine's assets: give the material back raylib's own before unloading it.
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            }

            RL.UnloadMaterial(_material);
            _hasMaterial = false;
        }
    }

    /// <summary>How many window pixels one unit covers at <paramref name="point"/> in this pass (for text rasterisation).</summary>
    public static float PixelsPerUnit(CameraPass pass, Vector3 point)
    {
        var distance = MathF.Max(pass.NearClipPlane, Vector3.Dot(point - pass.Position, Vector3.Normalize(pass.Forward)));
        var halfHeight = distance * MathF.Tan(pass.FieldOfView * MathF.PI / 360f);
        return halfHeight > 0f ? pass.PixelRect.Height / (2f * halfHeight) : 1f;
    }

    private static (int X, int Y, int W, int H) ToPixels(Rect r)
    {
        var x = (int)MathF.Round(r.X);
        var y = (int)MathF.Round(r.Y);
        return (x, y, (int)MathF.Round(r.X + r.Width) - x, (int)MathF.Round(r.Y + r.Height) - y);
    }

    private static void Clear(CameraPass pass, (int X, int Y, int W, int H) vp)
    {
        if (pass.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.X, vp.Y, vp.W, vp.H);
        if (pass.ClearFlags == CameraClearFlags.Depth)
        {
            // glClear honours the colour mask: with it off only depth is cleared.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // The window is opaque whatever the camera's alpha: screenshots must not come out transparent.
            var (r, g, b, _) = pass.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, 255);
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.DisableScissorTest();
    }

    private static void Begin3D(CameraPass pass, (int X, int Y, int W, int H) vp)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();

        // raylib's matrices are column-vector ones: the transposes of the engine's row-vector matrices.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(pass.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private static void End3D(int renderWidth, int renderHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
    }

    private static unsafe Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static void SetCull(CullMode mode)
    {
        switch (mode)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullBack);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullFront);
                break;
        }
    }

    private unsafe void DrawMesh(in MeshDrawItem item)
    {
        var gpu = _meshes.Get(item.Mesh);
        if (gpu is null || gpu.Parts.Length == 0)
        {
            return;
        }

        var texture = item.Texture is null ? _textures.White : _textures.Get(item.Texture)?.Texture ?? _textures.White;
        if (!_hasMaterial)
        {
            _material = RL.LoadMaterialDefault();
            _hasMaterial = true;
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ScreenPainter.ToRaylib(item.Color);
        SetCull(item.Cull);
        if (!item.DepthTest)
        {
            Rlgl.DisableDepthTest();
        }

        if (item.Transparent)
        {
            Rlgl.DisableDepthMask();
        }

        var world = Matrix4x4.Transpose(item.World);
        foreach (var part in gpu.Parts)
        {
            RL.DrawMesh(part, _material, world);
            DrawCalls++;
        }

        if (!item.DepthTest)
        {
            Rlgl.EnableDepthTest();
        }

        if (item.Transparent)
        {
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawLines(List<LineDrawItem> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var line in lines)
        {
            var id = line.Texture is null ? _textures.White.Id : _textures.Get(line.Texture)?.Texture.Id ?? _textures.White.Id;
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (var i in line.Triangles)
            {
                if ((uint)i >= (uint)line.Positions.Length)
                {
                    continue;
                }

                var (r, g, b, a) = i < line.Colors.Length ? line.Colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                Rlgl.Color4ub(r, g, b, a);
                var uv = i < line.Uv.Length ? line.Uv[i] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var p = line.Positions[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        // rlgl batches vertices: they must reach the GPU before culling and depth writes come back.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableDepthMask();
    }
}
