using System.Numerics;

namespace Balade.Platform.World;

/// <summary>
/// The coordinate conventions of the 3D world, stated once for the drawing backends.
/// <list type="bullet">
/// <item><b>World.</b> Left-handed: +X right (east), +Y up, +Z forward (north). Units are metres divided by the
/// map's scale factor; the engine does not care.</item>
/// <item><b>Matrices.</b> System.Numerics, row vectors: <c>world = Vector3.Transform(local, World)</c>,
/// <c>clip = Vector4.Transform(new Vector4(world, 1), View * Projection)</c>. A column-vector API (OpenGL,
/// raylib's math) needs the transposes: <c>clipColumn = Pᵀ · Vᵀ · Wᵀ · v</c>. Raylib-cs takes System.Numerics
/// <c>Matrix4x4</c> values but reads them as raylib (column-vector) matrices, so pass <c>Matrix4x4.Transpose(m)</c>
/// to <c>DrawMesh</c>, <c>Rlgl.SetMatrixProjection</c>, <c>Rlgl.SetMatrixModelview</c> and the like.</item>
/// <item><b>Eye and clip space.</b> <c>View</c> gives a left-handed eye space looking along +Z; <c>Projection</c>
/// gives OpenGL clip space (z −1 near, +1 far after the divide). So View·Projection IS a valid OpenGL
/// world-to-clip matrix: a backend may load it as it is (transposed for column vectors).</item>
/// <item><b>Front faces.</b> Triangles are wound CLOCKWISE when seen from their front side (normals point
/// to the front). They stay clockwise in window coordinates (x right, y up) under View·Projection, while
/// OpenGL's default front face is counter-clockwise: so where a renderer asks for back-face culling a GL backend
/// culls GL's FRONT faces (rlgl: <c>rlSetCullFace(RL_CULL_FACE_FRONT)</c>), and the other way round for
/// <see cref="CullMode.Front"/>; or it declares clockwise front faces.</item>
/// <item><b>Or mirror to right-handed.</b> A backend that prefers its own right-handed camera (raylib's
/// <c>Camera3D</c> + <c>BeginMode3D</c>) mirrors everything through Z: model matrix <c>World · <see cref="MirrorZ"/></c>,
/// camera position, target and up with Z negated (<see cref="ToRightHanded(Vector3)"/>), the same vertical field of
/// view and clip planes. The picture is identical (mirrored twice), and so are the windings on the screen: the
/// culling rule above still holds.</item>
/// <item><b>Textures.</b> Texture coordinate (0, 0) is the TOP-LEFT pixel of the picture and v grows downwards,
/// the order of <c>Texture2D.Pixels</c> rows. A backend uploads the rows as they are, top row first (raylib's
/// <c>LoadTextureFromImage</c> does), and uses the coordinates unchanged.</item>
/// <item><b>Screen.</b> Window pixels, origin bottom-left, y up. OpenGL's viewport has the same origin, so a pass's
/// <c>PixelRect</c> goes to <c>rlViewport</c> as it is; raylib's window functions (mouse, scissor, 2D drawing) have
/// their origin top-left: <c>yRaylib = windowHeight − y</c> (a rectangle's top edge is <c>windowHeight − (y + height)</c>).</item>
/// <item><b>Colours.</b> Straight alpha, 0..1 floats; a draw's colour multiplies its texture (and its
/// vertex colours, for lines).</item>
/// </list>
/// </summary>
public static class WorldConventions
{
    /// <summary>Scale(1, 1, −1): mirrors the left-handed world into a right-handed one and back.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRightHanded(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Left-handed eye space (+Z forward) to OpenGL clip space, row-vector. Vertical field of view in degrees.
    /// After the divide by w (= eye z), z is −1 at <paramref name="near"/> and +1 at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 PerspectiveLeftHanded(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(fieldOfViewDegrees, 1e-3f, 179.9f) * MathF.PI / 180f;
        near = MathF.Max(near, 1e-5f);
        far = MathF.Max(far, near * 1.0001f);
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        var f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }
}
