using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Balade.Platform.Assets.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// 2D drawing, y up: textured quads, triangles, text and nested clip rectangles. On the screen the space is
/// window pixels with the origin bottom-left and clips are scissor rectangles; between
/// <see cref="BeginWorldCanvas"/> and <see cref="EndWorldCanvas"/> it is a canvas's own plane placed in the
/// 3D world, and clips cut the quads themselves. Everything goes through rlgl's batch, so consecutive
/// quads of one texture are one draw call.
/// </summary>
internal sealed class ScreenPainter : IOverlayPainter
{
    private readonly TextureUploader _textures;
    private readonly FontLibrary _fonts;
    private readonly Stack<Rect> _clips = new();
    private readonly List<GlyphQuad> _glyphs = [];
    private bool _inWorld;
    private float _pixelsPerUnit = 1f;

    public ScreenPainter(TextureUploader textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>The height of what is drawn into, in pixels; set by the host each frame.</summary>
    public int ScreenHeight { get; set; }

    public int ScreenWidth { get; set; }

    public FontLibrary Fonts => _fonts;

    public TextureUploader Textures => _textures;

    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// A quad over <paramref name="rect"/> showing <paramref name="uv"/> of the texture (a null texture is
    /// plain colour). UVs are from 0 to 1 with their origin at the picture's top-left, as in the engine: the
    /// quad's top edge shows row <c>uv.Y</c>, its bottom edge row <c>uv.Y + uv.Height</c>.
    /// </summary>
    public void Quad(EngineTexture? texture, Rect rect, Rect uv, Color colour)
    {
        var id = TextureId(texture);
        if (id != 0 && colour.A > 0f)
        {
            RectQuad(id, rect, uv, colour.ToBytes());
        }
    }

    /// <summary>A quad from four corners of the picture, counter-clockwise from bottom-left, and its UV rectangle (origin top-left).</summary>
    public void Quad(EngineTexture? texture, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Rect uv, Color colour)
    {
        var id = TextureId(texture);
        if (id == 0 || colour.A <= 0f)
        {
            return;
        }

        var c = colour.ToBytes();
        if (bottomLeft.X == topLeft.X && bottomRight.X == topRight.X && bottomLeft.Y == bottomRight.Y && topLeft.Y == topRight.Y &&
            topLeft.Y >= bottomLeft.Y && bottomRight.X >= bottomLeft.X)
        {
            RectQuad(id, Rect.FromMinMax(bottomLeft, topRight), uv, c);
            return;
        }

        // A turned quad: the scissor still clips it on the screen; in the world it is drawn when it touches the clip.
        if (_inWorld && _clips.Count > 0 && !Bounds(bottomLeft, bottomRight, topRight, topLeft).Overlaps(_clips.Peek()))
        {
            return;
        }

        Begin(id, DrawMode.Quads, c);
        Vertex(topLeft, new Vector2(uv.XMin, uv.YMin));
        Vertex(bottomLeft, new Vector2(uv.XMin, uv.YMax));
        Vertex(bottomRight, new Vector2(uv.XMax, uv.YMax));
        Vertex(topRight, new Vector2(uv.XMax, uv.YMin));
        End();
    }

    /// <summary>Indexed triangles with a texture coordinate and a colour per vertex (vector lines on a canvas).</summary>
    public void Triangles(EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colours, ReadOnlySpan<int> triangles)
    {
        var id = TextureId(texture);
        if (id == 0)
        {
            return;
        }

        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                continue;
            }

            var (r, g, b, a) = i < colours.Length ? colours[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            Rlgl.Color4ub(r, g, b, a);
            Vertex(positions[i], i < uv.Length ? uv[i] : Vector2.Zero);
        }

        End();
    }

    /// <summary>One line of text whose line box has its top-left corner at <paramref name="topLeft"/>.</summary>
    public void Text(FontAsset? font, string text, float size, FontStyle style, Vector2 topLeft, Color colour)
    {
        if (colour.A <= 0f || string.IsNullOrEmpty(text))
        {
            return;
        }

        var atlas = _fonts.Layout(font, text, size, style, topLeft, _pixelsPerUnit, _glyphs);
        var c = colour.ToBytes();
        foreach (var g in _glyphs)
        {
            RectQuad(atlas.Id, g.Area, g.Uv, c);
        }
    }

    /// <summary>Clips what follows to <paramref name="rect"/> and to every clip already pushed.</summary>
    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else if (!_inWorld)
        {
            RL.EndScissorMode();
        }
    }

    /// <summary>Drops every clip (end of a canvas).</summary>
    public void ResetClip()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            if (!_inWorld)
            {
                RL.EndScissorMode();
            }
        }
    }

    /// <summary>
    /// Draws what follows in a canvas plane (y up, z = 0) placed by <paramref name="canvasToWorld"/>
    /// (row-vector) inside the current 3D pass; <paramref name="pixelsPerUnit"/> is about how many window
    /// pixels one canvas unit covers, for text rasterisation.
    /// </summary>
    public void BeginWorldCanvas(Matrix4x4 canvasToWorld, float pixelsPerUnit)
    {
        ResetClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(canvasToWorld));
        Rlgl.DisableBackfaceCulling();

        // A canvas's graphics lie in one plane and draw in their UI order: written depth would let a label and
        // its button's background fight for the same pixels. The 3D scene's depth still hides what is behind it.
        Rlgl.DisableDepthMask();
        _inWorld = true;
        _pixelsPerUnit = pixelsPerUnit;
    }

    public void EndWorldCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.PopMatrix();
        _clips.Clear();
        _inWorld = false;
        _pixelsPerUnit = 1f;
    }

    /// <summary>Clips a rectangle and its UVs to <paramref name="clip"/>; false when nothing is left.</summary>
    public static bool ClipRect(ref Rect rect, ref Rect uv, Rect clip)
    {
        var cut = rect.Intersect(clip);
        if (cut.Width <= 0f || cut.Height <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return false;
        }

        // UV rows run downwards while y runs upwards.
        var u0 = uv.XMin + ((cut.XMin - rect.XMin) / rect.Width * uv.Width);
        var u1 = uv.XMin + ((cut.XMax - rect.XMin) / rect.Width * uv.Width);
        var vTop = uv.YMin + ((rect.YMax - cut.YMax) / rect.Height * uv.Height);
        var vBottom = uv.YMin + ((rect.YMax - cut.YMin) / rect.Height * uv.Height);
        rect = cut;
        uv = new Rect(u0, vTop, u1 - u0, vBottom - vTop);
        return true;
    }

    private static Rect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));

    private uint TextureId(EngineTexture? texture) => texture is null ? _textures.White.Id : _textures.Get(texture)?.Texture.Id ?? 0;

    private void RectQuad(uint id, Rect rect, Rect uv, (byte R, byte G, byte B, byte A) c)
    {
        if (_inWorld && _clips.Count > 0 && !ClipRect(ref rect, ref uv, _clips.Peek()))
        {
            return;
        }

        Begin(id, DrawMode.Quads, c);

        // rlgl's quads turn counter-clockwise on the screen: top-left, bottom-left, bottom-right, top-right.
        Vertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMin));
        Vertex(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.XMin, uv.YMax));
        Vertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMax));
        Vertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMin));
        End();
    }

    private static void Begin(uint id, DrawMode mode, (byte R, byte G, byte B, byte A) c)
    {
        Rlgl.SetTexture(id);
        Rlgl.Begin(mode);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void ApplyClip(Rect clip)
    {
        if (_inWorld)
        {
            return;
        }

        var x = (int)MathF.Floor(clip.XMin);
        var top = (int)MathF.Floor(ScreenHeight - clip.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(ScreenHeight - clip.YMin) - top);
        RL.BeginScissorMode(x, top, w, h);
    }

    private void Vertex(Vector2 p, Vector2 uv)
    {
        // Pixels are uploaded top row first, so the engine's UVs are the GL texture coordinates as they are.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        if (_inWorld)
        {
            Rlgl.Vertex3f(p.X, p.Y, 0f);
        }
        else
        {
            Rlgl.Vertex2f(p.X, ScreenHeight - p.Y);
        }
    }
}
