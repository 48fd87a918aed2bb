using System.Numerics;
using Balade.Platform.Assets;

namespace Balade.Platform.World;

/// <summary>
/// What the 3D pass draws this frame, built by <see cref="WorldSystem"/> in the render phase. A backend draws
/// <see cref="Passes"/> in order (lowest camera depth first), each into its pixel viewport: clear as told, then
/// <see cref="CameraPass.Meshes"/> in order, then <see cref="CameraPass.Lines"/>. <see cref="CanvasLines"/> are
/// 2D overlay drawings the UI pass places among its canvases by sorting order. The lists are rebuilt every
/// frame; a backend must not keep them beyond the frame. Conventions: <see cref="WorldConventions"/>.
/// </summary>
public sealed class WorldRenderList
{
    public long FrameCount { get; internal set; }

    public List<CameraPass> Passes { get; } = [];

    public List<CanvasLineDrawItem> CanvasLines { get; } = [];
}

/// <summary>One mesh to draw: <c>world = Vector3.Transform(vertex, World)</c>; colour multiplies the texture and the mesh's vertex colours.</summary>
public readonly record struct MeshDrawItem(
    Mesh Mesh,
    Matrix4x4 World,
    Texture2D? Texture,
    Color Color,
    CullMode Cull,
    bool Transparent,
    bool DepthTest,
    int SortingOrder,
    MeshRenderer Renderer)
{
    /// <summary>Both sides are drawn.</summary>
    public bool DoubleSided => Cull == CullMode.Off;
}

/// <summary>
/// A vector line already turned into triangles facing this camera, in WORLD space (no model matrix).
/// <see cref="Triangles"/> index <see cref="Positions"/>; each vertex has a texture coordinate (u along the line,
/// v across it, 0 on the left edge, 1 on the right) and a colour that multiplies the texture. Drawn without
/// face culling, depth-tested, alpha-blended. Texture repeat is set on the line texture (<c>Texture2D.Repeat</c>).
/// </summary>
public sealed record LineDrawItem(
    VectorLine Line,
    Vector3[] Positions,
    Vector2[] Uv,
    Color[] Colors,
    int[] Triangles,
    Texture2D? Texture,
    int SortingOrder);

/// <summary>
/// A vector line drawn flat on the screen: triangles in WINDOW PIXELS (origin bottom-left, y up), with
/// texture coordinates and per-vertex colours as in <see cref="LineDrawItem"/>. A backend draws them with the
/// UI, after the 3D passes, ordered by <see cref="SortingOrder"/> among the canvases (equal orders: after the
/// canvas of that order), without depth, alpha-blended.
/// </summary>
public sealed record CanvasLineDrawItem(
    VectorLine Line,
    Vector2[] Positions,
    Vector2[] Uv,
    Color[] Colors,
    int[] Triangles,
    Texture2D? Texture,
    int SortingOrder);
