using System.Numerics;

namespace Balade.Platform.World;

/// <summary>One camera's share of the frame.</summary>
public sealed class CameraPass
{
    public required Camera Camera { get; init; }

    public required CameraClearFlags ClearFlags { get; init; }

    public required Color BackgroundColor { get; init; }

    /// <summary>Window pixels, origin bottom-left.</summary>
    public required Rect PixelRect { get; init; }

    /// <summary>World to left-handed eye space, row-vector.</summary>
    public required Matrix4x4 View { get; init; }

    /// <summary>Eye to OpenGL clip space, row-vector.</summary>
    public required Matrix4x4 Projection { get; init; }

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Camera placement in the (left-handed) world, for backends that build their own camera.</summary>
    public required Vector3 Position { get; init; }

    public required Vector3 Forward { get; init; }

    public required Vector3 Up { get; init; }

    /// <summary>Vertical, degrees.</summary>
    public required float FieldOfView { get; init; }

    public required float NearClipPlane { get; init; }

    public required float FarClipPlane { get; init; }

    public required float Depth { get; init; }

    public required int CullingMask { get; init; }

    /// <summary>Opaque draws first (in scene order), then transparent ones by sorting order and far to near.</summary>
    public List<MeshDrawItem> Meshes { get; } = [];

    /// <summary>Camera-facing triangle strips of the vector lines drawn in 3D, in world space.</summary>
    public List<LineDrawItem> Lines { get; } = [];
}
