using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the sky. We have no sky material: a backend clears to <see cref="Camera.BackgroundColor"/>.</summary>
    Skybox,

    /// <summary>Clear colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor,

    /// <summary>Clear depth only: draw over what earlier cameras drew.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective camera. It looks along its object's forward axis (+Z), its up is the object's +Y.
/// <para><b>Conventions</b> (see also <see cref="WorldConventions"/>): all matrices are System.Numerics
/// row-vector matrices, <c>clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix)</c>.
/// <see cref="ViewMatrix"/> maps world to a LEFT-handed eye space: +X right, +Y up, +Z forward (into the
/// picture). <see cref="ProjectionMatrix"/> maps eye space to OpenGL-style clip space: after the divide by
/// w (= eye Z), x and y run −1..1 left to right and bottom to top of the viewport, z runs −1 at the near
/// plane to +1 at the far plane. Screen points are pixels of the whole window with the ORIGIN AT THE
/// BOTTOM-LEFT, y up, as in <see cref="InputState"/>.</para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly Display DefaultDisplay = new();

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Drawing order: lower depth draws first, so the highest depth ends on top.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn. 0 draws nothing.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The viewport as fractions of the window (x, y from the bottom-left, width, height); the whole window by default.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The viewport in window pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize;
            var r = Rect;
            var x0 = Math.Clamp(r.X, 0f, 1f) * w;
            var y0 = Math.Clamp(r.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(r.X + r.Width, 0f, 1f) * w;
            var y1 = Math.Clamp(r.Y + r.Height, 0f, 1f) * h;
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Viewport width over height (1 for an empty viewport).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to left-handed eye space (the inverse of the camera's position and rotation; its scale is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Left-handed eye space to OpenGL-style clip space (z −1 at near, +1 at far).</summary>
    public Matrix4x4 ProjectionMatrix => WorldConventions.PerspectiveLeftHanded(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// The first enabled camera on an active object tagged "MainCamera", in the order the cameras were
    /// created; null when there is none.
    /// </summary>
    public static Camera? Main(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Indexed: a foreach over the read-only list would box its enumerator, and markers ask every frame.
        var cameras = WorldSystem.Of(engine).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled && camera.GameObject.Tag == MainCameraTag)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>Every enabled camera of active objects, in drawing order (depth, then creation).</summary>
    public static IReadOnlyList<Camera> AllCameras(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return WorldSystem.Of(engine).CamerasInDrawOrder();
    }

    /// <summary>
    /// The ray from the near plane through a window pixel (origin bottom-left, y up), unit direction.
    /// Points outside the viewport give rays outside the view, as the projection extends.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        // Built in eye space rather than by unprojecting through the inverse matrix, which loses precision
        // near the far plane when far / near is large (a map camera has 1 and 10000).
        var ndc = ScreenToNdc(screen);
        var tanY = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f);
        var eye = new Vector3(ndc.X * tanY * Aspect, ndc.Y * tanY, 1f);
        var rotation = Transform.Rotation;
        var near = MathF.Max(NearClipPlane, 1e-5f);
        return Ray.Normalized(Transform.Position + Vector3.Transform(eye * near, rotation), Vector3.Transform(eye, rotation));
    }

    /// <summary>The ray through a viewport point (0..1 from the viewport's bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height)));
    }

    /// <summary>
    /// The window pixel (origin bottom-left) where a world point is drawn, and as Z its depth: the distance
    /// in world units in front of the camera along its forward axis (negative behind the camera, where x and
    /// y are mirrored and not meaningful).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var r = PixelRect;
        var x = r.X + (((clip.X / w) + 1f) * 0.5f * r.Width);
        var y = r.Y + (((clip.Y / w) + 1f) * 0.5f * r.Height);
        return new Vector3(x, y, eye.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint"/> but in viewport fractions (0..1 from the viewport's bottom-left).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0f, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0f, s.Z);
    }

    /// <summary>The inverse of <see cref="WorldToScreenPoint"/>: a pixel and a depth in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndc = ScreenToNdc(new Vector2(screen.X, screen.Y));
        var tanY = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f);
        var eye = new Vector3(ndc.X * tanY * Aspect * screen.Z, ndc.Y * tanY * screen.Z, screen.Z);
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(eye, cameraToWorld);
    }

    /// <summary>
    /// The window rectangle (origin bottom-left) covered by a world box's projection, or null when the box is
    /// wholly behind the camera. Corners behind the near plane are left out, so a box the camera stands in gives
    /// the projection of its visible corners only.
    /// </summary>
    public Rect? WorldBoundsToScreenRect(Bounds bounds)
    {
        if (bounds.IsEmpty)
        {
            return null;
        }

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var s = WorldToScreenPoint(corner);
            if (s.Z < NearClipPlane)
            {
                continue;
            }

            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }

        return min.X <= max.X ? Rect.FromMinMax(min, max) : null;
    }

    /// <summary>The six planes of the view volume in world space.</summary>
    public Frustum GetFrustum() => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>True when the layer is drawn by this camera.</summary>
    public bool Sees(int layer) => Physics.InMask(layer, CullingMask);

    protected internal override void OnAdded() => WorldSystem.Of(Engine).Register(this);

    protected internal override void OnRemoved() => WorldSystem.Of(Engine).Unregister(this);

    private (float Width, float Height) ScreenSize
    {
        get
        {
            var display = IsAttached ? Engine.Services.Get<Display>() ?? DefaultDisplay : DefaultDisplay;
            return (Math.Max(0, display.Width), Math.Max(0, display.Height));
        }
    }

    private Vector2 ScreenToNdc(Vector2 screen)
    {
        var r = PixelRect;
        var w = r.Width > 0f ? r.Width : 1f;
        var h = r.Height > 0f ? r.Height : 1f;
        return new Vector2((((screen.X - r.X) / w) * 2f) - 1f, (((screen.Y - r.Y) / h) * 2f) - 1f);
    }

}
