using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.UI;

namespace Balade.Platform.Raylib;

/// <summary>
/// What an overlay added with <see cref="RaylibHost.AddOverlay"/> may draw with, in the engine's screen space
/// (window pixels, origin bottom-left), after the engine's canvases.
/// </summary>
public interface IOverlayPainter
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>A quad over <paramref name="rect"/> showing <paramref name="uv"/> of the texture (origin top-left); a null texture is plain colour.</summary>
    void Quad(Texture2D? texture, Rect rect, Rect uv, Color colour);

    /// <summary>One line of text whose line box has its top-left corner at <paramref name="topLeft"/>.</summary>
    void Text(FontAsset? font, string text, float size, FontStyle style, Vector2 topLeft, Color colour);

    /// <summary>Clips what follows to <paramref name="rect"/> and to every clip already pushed.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
