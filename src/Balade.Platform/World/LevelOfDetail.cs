using System.Numerics;

namespace Balade.Platform.World;

/// <summary>
/// One camera as a level-of-detail source needs it, in the LOCAL space of the object drawn: the eye, the view
/// volume, and how many pixels one unit at one unit's distance covers (so that an error of e units at a
/// distance d looks e × <see cref="PixelsPerUnit"/> / d pixels tall).
/// </summary>
public readonly record struct LodView(Vector3 Eye, Frustum Frustum, float PixelsPerUnit)
{
    /// <summary>The view of <paramref name="pass"/>'s camera in the space of an object placed by <paramref name="localToWorld"/>.</summary>
    public static LodView Of(CameraPass pass, Matrix4x4 localToWorld)
    {
        ArgumentNullException.ThrowIfNull(pass);

        // An object that cannot be inverted (scaled to nothing) is seen from its own origin: it draws nothing anyway.
        var eye = Matrix4x4.Invert(localToWorld, out var worldToLocal) ? Vector3.Transform(pass.Position, worldToLocal) : Vector3.Zero;
        var halfTan = MathF.Tan(pass.FieldOfView * MathF.PI / 360f);
        var pixels = halfTan > 0f ? pass.PixelRect.Height / (2f * halfTan) : 0f;
        return new LodView(eye, Frustum.FromViewProjection(localToWorld * pass.ViewProjection), pixels);
    }
}

/// <summary>
/// A drawing that chooses, for each camera, which meshes stand for it (coarser far away, none outside the
/// view). A <see cref="MeshRenderer"/> with one draws those meshes with its own matrix, texture and colour.
/// </summary>
public interface ILevelOfDetail
{
    /// <summary>The box of everything it can draw, local space (the renderer's culling and visibility box).</summary>
    Bounds Bounds { get; }

    /// <summary>Appends the meshes to draw for <paramref name="view"/>; they stay valid until <see cref="Release"/>.</summary>
    void Choose(in LodView view, List<Mesh> pieces);

    /// <summary>Gives back every mesh it made.</summary>
    void Release();
}
