/*
 * Stores a local position, rotation and scale, and turns them into world values by walking up the
 * parent chain. The world setters convert their value into the parent's space and go through the
 * local setters, which call Invalidate to mark this transform and its descendants dirty. Reading
 * LocalToWorld then rebuilds the matrix, pulling the parent's matrix first if that is dirty too.
 * That matrix is the one cached result: Rotation, LossyScale and WorldToLocal are worked out again
 * on each read. Code that writes the backing fields directly must mark the transform dirty itself.
 */
using System.Numerics;

namespace Balade.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the world values
/// derived from them. Axes: +X right, +Y up, +Z forward (a left-handed frame, so the map's north
/// is +Z and east is +X); rotations are quaternions, Euler angles are degrees applied Z, then X, then Y.
/// World values are computed lazily and cached until this or an ancestor moves.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix instead of returning the identity
    /// placeholder.
    /// </summary>
    private bool _dirty = true;

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Keeps the stored rotation at unit length, so rounding errors do not build up through
            // repeated Rotate calls.
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, rotate, translate. With scale 2, a
    /// yaw of 90 and position (5, 0, 0), the local point (0, 0, 1) becomes (0, 0, 2), then (2, 0,
    /// 0), then (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, LocalToWorld)</c> gives the world point.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var parent = Parent;
                _localToWorld = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                _dirty = false;
            }

            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale on an axis, gives the
    /// identity instead of raising.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = Parent;
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            // Quaternion products apply the right operand first, so the parent stands on the left
            // here, the reverse of the matrix order in LocalToWorld.
            return parent is null ? _localRotation : Quaternion.Normalize(parent.Rotation * _localRotation);
        }

        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The world scale, exact when no ancestor is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        // A target closer than about 1e-6 gives no usable direction, and normalizing a zero vector
        // would yield NaN, so the rotation stays as it is.
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace)
        {
            // On the left, q turns about the world axes after the current rotation; on the right,
            // as below, it turns about the object's own axes.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    /// <summary>
    /// A local offset is rotated but not scaled, so its length is in world units whatever the
    /// object's scale.
    /// </summary>
    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up, so their cross product has no direction. Another axis
            // stands in: Y, or X when forward itself is nearly vertical.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the X, Y and Z axes, as row-vector matrices need.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Degrees about Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        q = Quaternion.Normalize(q);
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float x, y, z;
        // Within about 0.26 degrees of straight up or down, Y and Z turn about the same axis and
        // cannot be told apart. Z is set to 0 and Y takes the combined turn: (90, 50, 20) reads
        // back as (90, 30, 0).
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            // Asin stays within ±90 degrees, so a steeper X returns as an equivalent triple: (100,
            // 0, 0) reads back as (80, 180, 180).
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Wrap(x * toDeg), Wrap(y * toDeg), Wrap(z * toDeg));
    }

    /// <summary>
    /// Writes the fields without going through Invalidate, so neither OnTransformChanged nor the
    /// children are notified.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _dirty = true;
    }

    /// <summary>
    /// Parent must already be the new one, while the world values must have been taken under the
    /// old one.
    /// </summary>
    internal void OnParentChanged(bool worldPositionStays, Vector3 worldPosition, Quaternion worldRotation, Vector3 worldScale)
    {
        Invalidate();
        if (!worldPositionStays)
        {
            return;
        }

        var parent = Parent;
        if (parent is null)
        {
            _localPosition = worldPosition;
            _localRotation = worldRotation;
            _localScale = worldScale;
        }
        else
        {
            _localPosition = Vector3.Transform(worldPosition, parent.WorldToLocal);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            var ps = parent.LossyScale;
            // Undoes the parent's scale per axis: a world scale of 6 under a parent scale of 2
            // gives 3.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        // The fields were set directly, and an OnTransformChanged override may have cached a
        // matrix after the first call.
        Invalidate();
    }

    /// <summary>Called when this transform or an ancestor moves; UI rectangles also drop their layout here.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    protected void Invalidate()
    {
        // Set before the hook runs, so an override that reads LocalToWorld gets fresh values; the
        // children are marked only afterwards.
        _dirty = true;
        OnTransformChanged();
        if (!IsAttached)
        {
            return;
        }

        foreach (var child in GameObject.ChildList)
        {
            child.Transform.Invalidate();
        }
    }

    /// <summary>
    /// A near-zero parent scale cannot be undone, so the world value is kept rather than becoming
    /// infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        // Snaps values just under a full turn to 0, so rounding noise such as -0.0001 reads as 0
        // and not 359.9999.
        return d >= 359.9995f ? 0f : d;
    }
}
