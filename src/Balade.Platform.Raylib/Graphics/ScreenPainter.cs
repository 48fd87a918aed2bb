using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Balade.Platform.Assets.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// 2D drawing in the engine's screen space (pixels, origin bottom-left, y up): textured quads, text and
/// nested clip rectangles. Quads go through rlgl's batch so that consecutive quads of one texture are one
/// draw call.
/// </summary>
public sealed class ScreenPainter
{
    private readonly TextureUploader _textures;
    private readonly FontLibrary _fonts;
    private readonly Stack<Rect> _clips = new();

    public ScreenPainter(TextureUploader textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>The height of what is drawn into, in pixels; set by the host each frame.</summary>
    public int ScreenHeight { get; set; }

    public int ScreenWidth { get; set; }

    public FontLibrary Fonts => _fonts;

    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// A quad over <paramref name="rect"/> showing <paramref name="uv"/> of the texture (a null texture is
    /// plain colour). UVs are from 0 to 1 with v = 0 at the bottom of the picture.
    /// </summary>
    public void Quad(EngineTexture? texture, Rect rect, Rect uv, Color colour)
    {
        Span<Vector2> corners =
        [
            new(rect.XMin, rect.YMin),
            new(rect.XMax, rect.YMin),
            new(rect.XMax, rect.YMax),
            new(rect.XMin, rect.YMax),
        ];
        Span<Vector2> uvs =
        [
            new(uv.XMin, uv.YMin),
            new(uv.XMax, uv.YMin),
            new(uv.XMax, uv.YMax),
            new(uv.XMin, uv.YMax),
        ];
        Quad(texture, corners, uvs, colour);
    }

    /// <summary>A quad from four corners (bottom-left, bottom-right, top-right, top-left of the picture) and their UVs.</summary>
    public void Quad(EngineTexture? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color colour)
    {
        if (corners.Length < 4 || uvs.Length < 4 || colour.A <= 0f)
        {
            return;
        }

        var id = texture is null ? _textures.White.Id : _textures.Get(texture)?.Texture.Id ?? 0;
        if (id == 0)
        {
            return;
        }

        var (r, g, b, a) = colour.ToBytes();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Normal3f(0, 0, 1);

        // rlgl's quads turn counter-clockwise on screen (y down): top-left, bottom-left, bottom-right, top-right.
        Vertex(corners[3], uvs[3]);
        Vertex(corners[0], uvs[0]);
        Vertex(corners[1], uvs[1]);
        Vertex(corners[2], uvs[2]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One line of text whose line box has its top-left corner at <paramref name="topLeft"/>.</summary>
    public void Text(FontAsset? font, string text, float size, FontStyle style, Vector2 topLeft, Color colour)
    {
        if (colour.A <= 0f)
        {
            return;
        }

        _fonts.Draw(font, text, size, style, new Vector2(topLeft.X, ScreenHeight - topLeft.Y), ToRaylib(colour));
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
        else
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
            RL.EndScissorMode();
        }
    }

    private void ApplyClip(Rect clip)
    {
        var x = (int)MathF.Floor(clip.XMin);
        var top = (int)MathF.Floor(ScreenHeight - clip.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(ScreenHeight - clip.YMin) - top);
        RL.BeginScissorMode(x, top, w, h);
    }

    private void Vertex(Vector2 screen, Vector2 uv)
    {
        // Pixels are stored from the top row, so the picture's bottom (v = 0) is texture row 1.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(screen.X, ScreenHeight - screen.Y);
    }
}
