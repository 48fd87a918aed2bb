using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>A half-line in world space. <see cref="Direction"/> is unit length when built by the engine.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>A ray whose direction is normalised; a zero direction stays zero and hits nothing.</summary>
    public static Ray Normalized(Vector3 origin, Vector3 direction)
    {
        var lengthSquared = direction.LengthSquared();
        return new Ray(origin, lengthSquared > 0f ? direction / MathF.Sqrt(lengthSquared) : Vector3.Zero);
    }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// Where a ray met a collider: the world point, the distance from the ray's origin (world units) and the
/// world-space surface normal at the point, pointing out of the surface that was hit.
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public SceneObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}
