using System.Globalization;
using System.Numerics;
using Balade.Input;
using Balade.Platform.Input;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>
/// What the two map cameras share: the main camera orbits a target standing on the terrain, at a distance
/// along the target's forward axis, always looking at it; a finger (the mouse's left button) turns or pans,
/// a pinch (the wheel, a right-drag) zooms, the keyboard does both, and while the location service runs the
/// target follows the visitor's position, except for <see cref="GPSUserClickDuration"/> seconds after the
/// visitor moved the map by hand. Angles and distance glide to their targets; the pointer values are those
/// the pointer model computed at the end of the previous frame.
/// </summary>
public abstract class OrbitalCamera : Behaviour
{
    public const string TargetTemplate = "Prefabs/TargetUser";

    /// <summary>The tap-to-move and key tests of a press: shorter than this, in seconds.</summary>
    public const float TapDuration = 0.5f;

    /// <summary>Heading or pitch change of a held arrow key, degrees a second.</summary>
    public const float KeyRotateSpeed = 60f;

    /// <summary>Pinch amount of a held zoom key, a second (times <see cref="ScrollSpeed"/> gives world units).</summary>
    public const float KeyZoomSpeed = 3f;

    /// <summary>Pan of a held arrow key in translate mode, in view heights a second.</summary>
    public const float KeyPanSpeed = 0.5f;

    // The park's terrain centre (docs/terrain.md), and a start 150 m north of it, at the Roc de l'Aigle on the
    // gorge's rim, well inside the pan square: 1.6 km south of it and 58 degrees up, the view takes in the gorge
    // and the causse without reaching the terrain's far edge.
    public float LambertX = 715870f;
    public float LambertY = 6320750f;
    public float StartPositionX = 715870f;
    public float StartPositionY = 6320900f;
    public float StartDistance = 160f;
    public float StartAngleX = 302f;
    public float StartAngleY = 180f;
    public float ZoomMin = 10f;
    public float ZoomMax = 400f;
    public float ScrollSpeed = 50f;
    public float RotateSpeed = 100f;
    public float GPSAccuracy = 1f;
    public float GPSUpdateDistance = 1f;
    public float GPSUserClickDuration = 30f;
    public Vector3 mTargetPosition = Vector3.Zero;
    public float mElevation;
    public float mAngleX;
    public float mAngleY;
    public float mTargetAngleX;
    public float mTargetAngleY;
    public SceneObject? mTarget;
    public float mDistance;
    public float mTargetDistance;
    public float FarClip = 10000f;
    public float NearClip = 1f;
    public float mUserClickStartTime;
    public Vector2 mVelocity = Vector2.Zero;

    private readonly LocationStartRoutine _location = new();
    private Camera? _camera;
    private VexInputManager? _pointer;
    private bool _userActed;

    /// <summary>True once the visitor has moved the map by hand (before that, GPS following never waits).</summary>
    public bool HasUserAction => _userActed;

    /// <summary>Lowest pitch, degrees (290: the camera 70° above the horizon).</summary>
    protected abstract float MinAngleX { get; }

    /// <summary>Highest pitch, degrees (359: the camera 1° above the horizon).</summary>
    protected abstract float MaxAngleX { get; }

    /// <summary>The smooth time of the target's motion: −1 jumps, 1 glides for about a second.</summary>
    protected abstract float TargetSmoothness { get; }

    protected abstract string TargetName { get; }

    protected abstract string TargetParentName { get; }

    protected abstract bool DeactivateTarget { get; }

    protected VexInputManager Pointer => _pointer is { IsDestroyed: false } p ? p : _pointer = VexInputManager.GetInstance(Engine);

    /// <summary>The camera this component moves: the camera on its own object, or the main camera.</summary>
    protected Camera? ViewCamera => _camera is { IsDestroyed: false } c ? c : _camera = GameObject.GetComponent<Camera>() ?? Camera.Main(Engine);

    public void setTargetAngles(Vector2 pAngles)
    {
        mTargetAngleX = pAngles.X;
        mTargetAngleY = pAngles.Y;
    }

    public void setTargetPos(Vector3 pPos) => mTargetPosition = pPos;

    public void setTargetDistance(float pDist) => mTargetDistance = pDist;

    /// <summary>A hand move of the map: GPS following waits <see cref="GPSUserClickDuration"/> seconds from now.</summary>
    public void MarkUserAction()
    {
        mUserClickStartTime = (float)Engine.Time.Time;
        _userActed = true;
    }

    /// <summary>Back to the start view, gliding there; counts as a hand move.</summary>
    public void GoHome()
    {
        var k = TerrainScale;
        mTargetAngleX = Math.Clamp(StartAngleX, MinAngleX, MaxAngleX);
        mTargetAngleY = StartAngleY;
        mTargetDistance = Math.Clamp(StartDistance, ZoomMin, ZoomMax);
        mTargetPosition = new Vector3((StartPositionX - LambertX) / k, mTargetPosition.Y, (StartPositionY - LambertY) / k);
        MarkUserAction();
    }

    public void InitPosition()
    {
        if (mAngleX == 0f && mAngleY == 0f)
        {
            mAngleX = StartAngleX;
            mAngleY = StartAngleY;
        }

        var k = TerrainScale;
        if (mTargetPosition == Vector3.Zero)
        {
            var c = CultureInfo.InvariantCulture;
            Engine.Log.Info("InitPosition: " + StartPositionX.ToString(c) + ", " + StartPositionY.ToString(c));
            mTargetPosition = new Vector3((StartPositionX - LambertX) / k, 10000f / k, (StartPositionY - LambertY) / k);
            if (mTarget is not null)
            {
                mTarget.Transform.Position = mTargetPosition;
            }
        }

        if (mDistance == 0f)
        {
            mDistance = StartDistance;
        }

        mAngleX = Math.Clamp(mAngleX, MinAngleX, MaxAngleX);
        mTargetAngleX = mAngleX;
        mTargetAngleY = mAngleY;
        mTargetDistance = mDistance;
        if (mTarget is not null)
        {
            mTargetPosition = mTarget.Transform.Position;
        }

        UpdatePosition(-1f);
        PlaceCamera();
        if (ViewCamera is { } camera)
        {
            camera.FarClipPlane = FarClip;
            camera.NearClipPlane = NearClip;
        }
    }

    /// <summary>Moves the target towards <see cref="mTargetPosition"/> (at once with −1, else gliding) and stands it on the ground.</summary>
    public void UpdatePosition(float pSmoothness)
    {
        if (mTarget is null)
        {
            return;
        }

        var goal = new Vector2(mTargetPosition.X, mTargetPosition.Z);
        var position = mTarget.Transform.Position;
        var current = new Vector2(position.X, position.Z);
        var next = pSmoothness == -1f ? goal : SmoothDamp(current, goal, ref mVelocity, MathF.Max(1e-4f, pSmoothness), 10000f, Engine.Time.DeltaTime);

        // The target's own colliders are skipped, or it would stand on itself and climb every frame.
        var height = 0f;
        mElevation = GroundProbe.TryHeightAt(Engine, next.X, next.Y, 10000f, GameObject, mTarget, ref height) ? height : 0f;
        mTarget.Transform.Position = new Vector3(next.X, mElevation, next.Y);
    }

    /// <summary>A critically damped approach, the velocity kept between calls; it never overshoots the goal.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 goal, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var f = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var d = current - goal;
        var maxLength = maxSpeed * smoothTime;
        if (d.LengthSquared() > maxLength * maxLength)
        {
            d = Vector2.Normalize(d) * maxLength;
        }

        var limitedGoal = current - d;
        var w = (velocity + (omega * d)) * deltaTime;
        velocity = (velocity - (omega * w)) * f;
        var result = limitedGoal + ((d + w) * f);
        if (Vector2.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector2.Zero;
        }

        return result;
    }

    protected override void Start()
    {
        if (mTarget is null)
        {
            mTarget = CreateTarget();
        }

        if (mTarget is not null && DeactivateTarget)
        {
            mTarget.SetActive(false);
        }

        _ = Pointer;
        InitPosition();
        StartRoutine(_location.Run(Engine, GPSAccuracy, GPSUpdateDistance, GetType().Name + ".Start"));
    }

    protected override void Update() => Step();

    /// <summary>One frame of the camera, on its own so tests and benchmarks can drive it.</summary>
    internal void Step()
    {
        var display = Engine.Services.Get<Display>();

        // A minimised window has no size: the pan and the pointer would divide by zero.
        if (display is null || display.Width <= 0 || display.Height <= 0 || mTarget is null)
        {
            return;
        }

        var pointer = Pointer;
        var dt = Engine.Time.DeltaTime;
        BeforeFollow(pointer, display);
        FollowLocation();
        if (pointer.MouseIsPressed() && pointer.mMoveDelta != Vector2.Zero)
        {
            Drag(pointer.mMoveDelta, display);
        }

        Keys(pointer, display, dt);
        mTargetDistance = Math.Clamp(mTargetDistance - (pointer.mScrollWheel * ScrollSpeed), ZoomMin, ZoomMax);

        mDistance = Approach(mDistance, mTargetDistance, 0.1f);
        var t = Math.Clamp(5f * Engine.Time.SmoothDeltaTime, 0f, 1f);
        mAngleX = Approach(mAngleX, mTargetAngleX, t);
        mAngleY = Approach(mAngleY, mTargetAngleY, t);
        mTarget.Transform.LocalRotation = Transform.FromEuler(new Vector3(mAngleX, mAngleY, 0f));
        UpdatePosition(TargetSmoothness);
        PlaceCamera();
    }

    /// <summary>
    /// Moves <paramref name="value"/> the fraction <paramref name="t"/> of the way to <paramref name="goal"/>, landing on
    /// it once less than a thousandth remains: a glide ends exactly where it was sent, whatever the frame rate was.
    /// </summary>
    public static float Approach(float value, float goal, float t)
    {
        var next = value + ((goal - value) * t);
        return MathF.Abs(goal - next) < 1e-3f ? goal : next;
    }

    /// <summary>What a version does first each frame (version 2: tap to move).</summary>
    protected virtual void BeforeFollow(VexInputManager pointer, Display display)
    {
    }

    /// <summary>A one-finger move of (dx, dy) screen fractions.</summary>
    protected virtual void Drag(Vector2 delta, Display display) => Rotate(delta);

    /// <summary>Arrow keys: turning by default.</summary>
    protected virtual void ArrowKeys(Vector2 keys, Display display, float dt) => Rotate(new Vector2(keys.X, -keys.Y) * (KeyRotateSpeed * dt / RotateSpeed));

    protected void Rotate(Vector2 delta)
    {
        mTargetAngleX -= delta.Y * RotateSpeed;
        mTargetAngleY += delta.X * RotateSpeed;
        mTargetAngleX = Math.Clamp(mTargetAngleX, MinAngleX, MaxAngleX);
    }

    /// <summary>Moves the target so the terrain follows a move of (dx, dy) screen fractions, within the pan square.</summary>
    protected void Pan(Vector2 delta, Display display)
    {
        var camera = ViewCamera;
        if (camera is null)
        {
            return;
        }

        var h = 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * mDistance;
        var right = Flat(camera.Transform.Right);
        var up = Flat(camera.Transform.Up);
        mTargetPosition += (right * (-h * display.Width / display.Height * delta.X)) + (up * (h * delta.Y));
        var limit = PanLimit;
        mTargetPosition.X = Math.Clamp(mTargetPosition.X, -limit, limit);
        mTargetPosition.Z = Math.Clamp(mTargetPosition.Z, -limit, limit);
        MarkUserAction();
    }

    /// <summary>Half-width of the square the target may be panned in, world units.</summary>
    protected float PanLimit => VexTerrainParams.For(Engine) is { } p ? p.mColliderSize / p.mScaleVisuFactor : 60f;

    protected float TerrainScale => VexTerrainParams.For(Engine)?.mScaleVisuFactor is > 0f and var k ? k : 10f;

    /// <summary>The nearest hit of a ray on anything but the target and its markers.</summary>
    protected bool RaycastTerrain(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var hits = _hits;
        Physics.RaycastAll(Engine, ray, hits);
        foreach (var h in hits)
        {
            if (!GroundProbe.IsWithin(h.GameObject, mTarget) && !ReferenceEquals(h.GameObject, GameObject))
            {
                hit = h;
                hits.Clear();
                return true;
            }
        }

        hits.Clear();
        return false;
    }

    private readonly List<RaycastHit> _hits = [];

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    private SceneObject CreateTarget()
    {
        SceneObject target;
        try
        {
            target = TemplateLoader.For(Engine).Instantiate(TargetTemplate, null);
        }
        catch (TemplateException e)
        {
            Engine.Log.Error($"{GetType().Name}.Start: the target '{TargetTemplate}' cannot be made, the camera orbits an empty one: {e.Message}");
            target = new SceneObject(Engine, TargetName);
        }

        target.Name = TargetName;
        target.Transform.Position = Vector3.Zero;
        target.Transform.Rotation = Quaternion.Identity;
        if (Engine.Scene.Find(TargetParentName) is { } parent)
        {
            target.SetParent(parent, worldPositionStays: true);
        }

        return target;
    }

    private void FollowLocation()
    {
        var service = Engine.Services.Get<ILocationService>();
        if (service is null || service.Status != LocationServiceStatus.Running)
        {
            return;
        }

        if (_userActed && (float)Engine.Time.Time - mUserClickStartTime <= GPSUserClickDuration)
        {
            return;
        }

        var reference = VexTerrainParams.For(Engine);
        if (reference is null)
        {
            return;
        }

        var fix = service.LastFix;
        var lambert = VexCartoTools.getL93FromLatLon((float)fix.Latitude, (float)fix.Longitude);
        var k = reference.mScaleVisuFactor;
        var q = reference.LambertToWorld(lambert, 10000f / k);
        var height = 0f;
        if (GroundProbe.TryHeightAt(Engine, q.X, q.Z, q.Y, GameObject, mTarget, ref height))
        {
            mTargetPosition = new Vector3(q.X, height, q.Z);
            mElevation = height;
        }
    }

    private void Keys(VexInputManager pointer, Display display, float dt)
    {
        if (pointer.mKeyHome)
        {
            GoHome();
        }

        if (pointer.mKeyMove != Vector2.Zero)
        {
            ArrowKeys(pointer.mKeyMove, display, dt);
        }

        if (pointer.mKeyZoom != 0f)
        {
            mTargetDistance = Math.Clamp(mTargetDistance - (pointer.mKeyZoom * KeyZoomSpeed * dt * ScrollSpeed), ZoomMin, ZoomMax);
        }
    }

    private void PlaceCamera()
    {
        if (mTarget is null)
        {
            return;
        }

        var target = mTarget.Transform.Position;
        var forward = Transform.FromEuler(new Vector3(mAngleX, mAngleY, 0f));
        Transform.Position = target + (Vector3.Transform(Vector3.UnitZ, forward) * mDistance);
        Transform.LookAt(target);
    }
}
