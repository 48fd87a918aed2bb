using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>Which faces a draw leaves out.</summary>
public enum CullMode
{
    /// <summary>Leave out faces seen from behind (the usual case).</summary>
    Back,

    /// <summary>Leave out faces seen from the front.</summary>
    Front,

    /// <summary>Draw both sides.</summary>
    Off,
}

/// <summary>The built-in shapes a renderer can be given by name (from a template).</summary>
public enum PrimitiveMesh
{
    None,
    Quad,
    Box,
    Sphere,

    /// <summary>A sphere of radius 0.5 seen from inside; scale the object to the panorama's size.</summary>
    InsideOutSphere,
}

/// <summary>
/// Draws a mesh with its object's world matrix, a texture (none: plain colour) and a colour that multiplies
/// it. Drawn by every enabled camera whose culling mask holds the object's layer. Its visibility each frame
/// (its world box against those cameras' view volumes) drives <c>OnBecameVisible</c> and
/// <c>OnBecameInvisible</c> on the object's behaviours.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private PrimitiveMesh _primitive;

    public Mesh? Mesh { get; set; }

    /// <summary>When set, each camera draws the meshes it chooses for that camera instead of <see cref="Mesh"/>.</summary>
    public ILevelOfDetail? Lod { get; set; }

    /// <summary>Setting it gives the renderer a new mesh of that built-in shape (None leaves the mesh alone).</summary>
    public PrimitiveMesh Primitive
    {
        get => _primitive;
        set
        {
            _primitive = value;
            Mesh = value switch
            {
                PrimitiveMesh.Quad => MeshFactory.Quad(),
                PrimitiveMesh.Box => MeshFactory.Box(),
                PrimitiveMesh.Sphere => MeshFactory.Sphere(),
                PrimitiveMesh.InsideOutSphere => MeshFactory.Sphere(0.5f, 64, 32, insideOut: true),
                _ => Mesh,
            };
        }
    }

    public Texture2D? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public CullMode Cull { get; set; } = CullMode.Back;

    /// <summary>Colour alpha below 1 or a translucent texture: drawn after the opaque draws, far to near, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Among transparent draws of one camera, higher orders draw later (on top); then far to near.</summary>
    public int SortingOrder { get; set; }

    public bool DepthTest { get; set; } = true;

    /// <summary>True when a camera saw the renderer in the last render pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box of the level-of-detail drawing or else of the mesh, in world space (empty without either).</summary>
    public Bounds Bounds => Lod is not null ? Lod.Bounds.Transformed(Transform.LocalToWorld) : Mesh is null ? Bounds.Empty : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnAdded() => WorldSystem.Of(Engine).Register(this);

    protected internal override void OnRemoved() => WorldSystem.Of(Engine).Unregister(this);
}
