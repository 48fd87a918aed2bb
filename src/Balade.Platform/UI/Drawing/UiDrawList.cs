using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

public enum UiCommandKind
{
    Quad,
    Text,

    /// <summary>Clip what follows to <see cref="UiDrawCommand.Clip"/> (already intersected with any enclosing clip).</summary>
    PushClip,

    /// <summary>Return to the clip that was in force before the matching push.</summary>
    PopClip,
}

/// <summary>
/// A textured (or plain, when <see cref="Texture"/> is null) quad. Corners are in the draw list's space
/// (see <see cref="UiDrawList"/>), y up. <see cref="Uv"/> is a normalised texture rectangle with its origin
/// at the texture's top-left: the quad's top edge shows texture row <c>Uv.Y</c>, its bottom edge row
/// <c>Uv.Y + Uv.Height</c>.
/// </summary>
public readonly record struct UiQuad(
    Texture2D? Texture,
    Rect Uv,
    Color Color,
    Vector2 BottomLeft,
    Vector2 TopLeft,
    Vector2 TopRight,
    Vector2 BottomRight);

/// <summary>
/// One piece of laid-out text on one line with one look. <see cref="TopLeft"/> is the top-left corner of
/// its line box in the draw list's space (y up, so the text extends downwards from it); <see cref="Size"/>
/// is the font size in the same units; <see cref="Width"/> is the measured advance.
/// </summary>
public readonly record struct UiTextSpan(
    string Text,
    FontAsset? Font,
    float Size,
    FontStyle Style,
    Color Color,
    Vector2 TopLeft,
    float Width,
    float LineHeight);

/// <summary>The laid-out text of one label: every span of every visible line, already wrapped and aligned.</summary>
public sealed class UiTextRun
{
    public UiTextRun(IReadOnlyList<UiTextSpan> spans) => Spans = spans;

    public IReadOnlyList<UiTextSpan> Spans { get; }
}

/// <summary>One drawing step. Read <see cref="Quad"/> for quads, <see cref="Text"/> for text, <see cref="Clip"/> for a push.</summary>
public readonly record struct UiDrawCommand(UiCommandKind Kind, UiQuad Quad, UiTextRun? Text, Rect Clip)
{
    public static UiDrawCommand ForQuad(in UiQuad quad) => new(UiCommandKind.Quad, quad, null, default);

    public static UiDrawCommand ForText(UiTextRun text) => new(UiCommandKind.Text, default, text, default);

    public static UiDrawCommand Push(Rect clip) => new(UiCommandKind.PushClip, default, null, clip);

    public static UiDrawCommand Pop() => new(UiCommandKind.PopClip, default, null, default);
}

/// <summary>
/// What one canvas draws this frame, in painter's order. For a screen-space canvas the coordinates are
/// screen pixels with the origin at the bottom-left corner, y up, and the list is drawn after the 3D view.
/// For a world-space canvas they are the canvas's own local units (origin at its pivot, y up, z = 0) and
/// <see cref="CanvasToWorld"/> (row-vector) places them in the 3D world, where the 3D pass draws them.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = [];

    internal UiDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public RenderMode RenderMode { get; internal set; }

    public bool IsWorldSpace => RenderMode == RenderMode.WorldSpace;

    public int SortingOrder { get; internal set; }

    /// <summary>The place of the canvas's sorting layer, back to front (see <see cref="SortingLayers"/>); it ranks before <see cref="SortingOrder"/>.</summary>
    public int SortingLayer { get; internal set; }

    public Matrix4x4 CanvasToWorld { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Canvas units per screen pixel is 1 / this; 1 for world-space canvases.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    /// <summary>What the pointer can hit in this list, in drawing order.</summary>
    internal List<UiFrameBuilder.HitArea> HitAreas { get; } = [];

    internal void Clear()
    {
        _commands.Clear();
        HitAreas.Clear();
    }

    internal void Add(in UiDrawCommand command) => _commands.Add(command);
}
