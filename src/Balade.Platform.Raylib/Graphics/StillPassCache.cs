using System.Numerics;
using System.Runtime.InteropServices;
using Balade.Platform.World;
using Raylib_cs;
using EngineMesh = Balade.Platform.World.Mesh;
using EngineTexture = Balade.Platform.Assets.Texture2D;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// Keeps the colour and depth of a heavy camera pass's viewport once its clear and meshes were drawn, and copies
/// them back on the next frames for as long as nothing those meshes depend on changed (the camera, each mesh, its
/// place, texture, colour and drawing state), instead of drawing the meshes again. The pass's lines and world-space
/// canvases are still drawn every frame over the copy, depth-tested against it.
/// </summary>
/// <remarks>
/// A software renderer such as llvmpipe transforms, sets up and bins every triangle on the drawing thread, then
/// rasterises them all again: the map's terrain costs it most of the frame although the map stands still most of
/// the time. A copy of the viewport costs a fraction of that. The copy is only kept once the pass was the same two
/// frames running, so that frames of a moving camera pay nothing for it. It needs a single-sampled window (a
/// multisampled one cannot be the target of a copy), which is what a software renderer gets. llvmpipe copies depth
/// through a shader that may round it by a step of its 24 bits: where a line lies right on the terrain, a pixel or
/// two of it may show on a copied frame that the drawn frame hid (a handful in a whole map screen).
/// </remarks>
internal sealed class StillPassCache : IDisposable
{
    /// <summary>Passes with fewer triangles draw faster than a copy is worth.</summary>
    public const int MinTriangles = 4000;

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColourBit = 0x4000;
    private const int DepthBit = 0x100;

    private readonly Diagnostics.Logger? _log;
    private List<PassItem> _current = [];
    private List<PassItem> _previous = [];
    private readonly List<PassItem> _held = [];
    private PassKey _currentKey;
    private PassKey _previousKey;
    private PassKey _heldKey;
    private bool _hasPrevious;
    private bool _holding;
    private bool _failed;
    private uint _framebuffer;
    private uint _colour;
    private int _width;
    private int _height;

    public StillPassCache(Diagnostics.Logger? log) => _log = log;

    /// <summary>Off: every frame draws its meshes (for measurements and comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames whose pass was copied back instead of drawn, for measurements and tests.</summary>
    public long Restored { get; private set; }

    /// <summary>Times the viewport was copied into the cache.</summary>
    public long Kept { get; private set; }

    /// <summary>
    /// The pass of <paramref name="list"/> worth keeping this frame: the first that clears its whole viewport and
    /// draws enough triangles; none into a multisampled window, nor once the GL refused a copy.
    /// </summary>
    public CameraPass? Choose(WorldRenderList list, bool multisampled)
    {
        if (!Enabled || _failed || multisampled)
        {
            Release();
            return null;
        }

        foreach (var pass in list.Passes)
        {
            if (pass.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
            {
                continue;
            }

            var triangles = 0;
            foreach (var item in pass.Meshes)
            {
                triangles += item.Mesh?.TriangleCount ?? 0;
            }

            if (triangles >= MinTriangles)
            {
                return pass;
            }
        }

        // Nothing heavy is shown any more (the map was left): the copy goes.
        Release();
        return null;
    }

    /// <summary>
    /// Notes what <paramref name="pass"/> draws this frame and, when the cache holds exactly that, copies it into
    /// the viewport (colour and depth): true, and the pass's clear and meshes are not to be drawn.
    /// </summary>
    public bool TryRestore(CameraPass pass, int passIndex, (int X, int Y, int W, int H) viewport, uint target)
    {
        _currentKey = new PassKey(passIndex, viewport, target, pass.ClearFlags, pass.BackgroundColor, pass.View, pass.Projection);
        _current.Clear();
        foreach (var item in pass.Meshes)
        {
            _current.Add(PassItem.Of(item));
        }

        if (!_holding || _heldKey != _currentKey || !_held.SequenceEqual(_current))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (!Copy(_framebuffer, target, (0, 0, viewport.W, viewport.H), viewport, "TryRestore"))
        {
            return false;
        }

        Restored++;
        Rotate();
        return true;
    }

    /// <summary>After the pass's clear and meshes were drawn: keeps them when the pass is as it was last frame.</summary>
    public void Drawn((int X, int Y, int W, int H) viewport, uint target)
    {
        if (_failed)
        {
            return;
        }

        var still = _hasPrevious && _previousKey == _currentKey && _previous.SequenceEqual(_current);
        if (still && !(_holding && _heldKey == _currentKey && _held.SequenceEqual(_current)) && Prepare(viewport.W, viewport.H))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            if (Copy(target, _framebuffer, viewport, (0, 0, viewport.W, viewport.H), "Drawn"))
            {
                _held.Clear();
                _held.AddRange(_current);
                _heldKey = _currentKey;
                _holding = true;
                Kept++;
            }
        }

        Rotate();
    }

    /// <summary>Frees the copy (the window's GL context must still be current).</summary>
    public void Release()
    {
        _holding = false;
        _hasPrevious = false;
        _held.Clear();
        _previous.Clear();
        if (_framebuffer != 0)
        {
            // rlgl's unload deletes the depth renderbuffer it finds attached, not the colour texture.
            Rlgl.UnloadTexture(_colour);
            Rlgl.UnloadFramebuffer(_framebuffer);
            _framebuffer = 0;
            _colour = 0;
            _width = 0;
            _height = 0;
        }
    }

    public void Dispose() => Release();

    private void Rotate()
    {
        (_previous, _current) = (_current, _previous);
        _previousKey = _currentKey;
        _hasPrevious = true;
    }

    private unsafe bool Prepare(int width, int height)
    {
        if (_framebuffer != 0 && _width == width && _height == height)
        {
            return true;
        }

        Release();
        var target = Rlgl.GetActiveFramebuffer();
        _framebuffer = Rlgl.LoadFramebuffer();
        _colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(_framebuffer, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        var complete = _framebuffer != 0 && _colour != 0 && depth != 0 && Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.BindFramebuffer(ReadFramebuffer, target);
        Rlgl.BindFramebuffer(DrawFramebuffer, target);
        if (!complete)
        {
            Fail("Prepare", $"no {width}x{height} framebuffer with colour and depth could be made");
            return false;
        }

        _width = width;
        _height = height;
        return true;
    }

    private bool Copy(uint from, uint to, (int X, int Y, int W, int H) source, (int X, int Y, int W, int H) destination, string operation)
    {
        GlRenderer.DrainErrors();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);

        // rlgl passes its "width" and "height" on as the far corner.
        BlitFramebuffer(source.X, source.Y, source.X + source.W, source.Y + source.H, destination.X, destination.Y, destination.X + destination.W, destination.Y + destination.H, ColourBit | DepthBit);
        var target = to == _framebuffer ? from : to;
        Rlgl.BindFramebuffer(ReadFramebuffer, target);
        Rlgl.BindFramebuffer(DrawFramebuffer, target);
        if (GlRenderer.LastError() is var error and not 0)
        {
            Fail(operation, $"the GL refused the copy (error 0x{error:X4})");
            return false;
        }

        return true;
    }

    // The binding declares rlBlitFramebuffer without its arguments.
    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    private void Fail(string operation, string why)
    {
        _failed = true;
        _log?.Warning($"StillPassCache.{operation}: {why}; every frame draws its meshes.");
        Release();
    }

    private readonly record struct PassKey(int Index, (int X, int Y, int W, int H) Viewport, uint Target, CameraClearFlags Clear, Color Background, Matrix4x4 View, Matrix4x4 Projection);

    // What a drawn mesh's pixels depend on; meshes and textures by identity and version.
    private readonly record struct PassItem(EngineMesh Mesh, int MeshVersion, bool MeshReleased, Matrix4x4 World, EngineTexture? Texture, int TextureVersion, bool TextureReleased, bool Repeat, bool Bilinear, Color Color, CullMode Cull, bool Transparent, bool DepthTest)
    {
        public static PassItem Of(in MeshDrawItem item) => new(
            item.Mesh,
            item.Mesh?.Version ?? 0,
            item.Mesh?.IsReleased ?? true,
            item.World,
            item.Texture,
            item.Texture?.Version ?? 0,
            item.Texture?.IsReleased ?? false,
            item.Texture?.Repeat ?? false,
            item.Texture?.Bilinear ?? false,
            item.Color,
            item.Cull,
            item.Transparent,
            item.DepthTest);
    }
}
