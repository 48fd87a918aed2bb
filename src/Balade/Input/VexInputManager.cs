using System.Numerics;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Input;

/// <summary>
/// The one pointer model the map and panorama cameras read: touch 0's press, release, tap and move, and the
/// pinch of two fingers, computed after every frame's updates so that every consumer of the next frame sees
/// the same values for exactly one frame. The desktop gives the mouse as touch 0 and the wheel or a
/// right-drag as a pinch; the keyboard's map keys (arrows, zoom keys, Home) are read here too, with the same
/// one-frame lag.
/// </summary>
public sealed class VexInputManager : Behaviour
{
    public const string ObjectName = "ClicManager";

    /// <summary>−2^31 in both coordinates: no tap this frame.</summary>
    public static readonly Vector2 NoTap = new(-2147483648f, -2147483648f);

    public static VexInputManager? mInstance;

    public Vector3 mStartPosition = Vector3.Zero;
    public Vector2 mMoveDelta = Vector2.Zero;
    public int mPixelDeltaForClic = 10;
    public bool mClicDown;
    public bool mClicUp;
    public float mBeginClicTime;
    public float mElapsedClicTime;
    public Vector2 mClicMousePos = NoTap;
    public Vector2 mPreviousPosition = Vector2.Zero;
    public Vector2 mMousePosition = Vector2.Zero;
    public float mPreviousDistance;
    public float mScrollWheel;
    public bool mManagePowerUIMouseDown;
    public bool mManagePowerUIMouseUp;

    /// <summary>Arrow keys held: x right minus left, y up minus down (each −1, 0 or 1).</summary>
    public Vector2 mKeyMove = Vector2.Zero;

    /// <summary>Zoom keys: +1 while a zoom-in key is held (+ or Page Up), −1 for zoom-out (− or Page Down).</summary>
    public float mKeyZoom;

    /// <summary>Whether the arrow keys move the map (off while they walk a simulated visitor).</summary>
    public bool mArrowKeys = true;

    /// <summary>Home went down this frame: back to the start view.</summary>
    public bool mKeyHome;

    /// <summary>The existing model, or null when there is none.</summary>
    public static VexInputManager? GetInstance() => mInstance is { IsDestroyed: false } m ? m : null;

    /// <summary>The model, created on first use on a new scene object "ClicManager".</summary>
    public static VexInputManager GetInstance(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (mInstance is { IsDestroyed: false } m && ReferenceEquals(m.Engine, engine))
        {
            return m;
        }

        // Another engine's model may be the singleton (tests and benchmarks run engines side by side).
        if (engine.Scene.FindObjectOfType<VexInputManager>(includeInactive: true) is { } own)
        {
            return own;
        }

        var o = new SceneObject(engine, ObjectName);
        mInstance = o.AddComponent<VexInputManager>();
        return mInstance;
    }

    public bool ClicDown() => mClicDown;

    public bool ClicUp() => mClicUp;

    public float getElapsedClicTime() => mElapsedClicTime;

    public Vector2 GetMoveDelta() => mMoveDelta;

    /// <summary>Exactly one finger on the screen now (read at call time).</summary>
    public bool MouseIsPressed() => Input?.TouchCount == 1;

    public Vector2 GetMousePosition() => mMousePosition;

    public Vector2 GetClicMousePos() => mClicMousePos;

    public float GetMouseScrollWheel() => mScrollWheel;

    /// <summary>An overlay UI took this frame's pointer-down.</summary>
    public void managePowerUIMouseDown() => mManagePowerUIMouseDown = true;

    /// <summary>An overlay UI took this frame's pointer-up.</summary>
    public void managePowerUIMouseUp() => mManagePowerUIMouseUp = true;

    /// <summary>True when this frame had a tap (its position is not the sentinel).</summary>
    public bool HasTap() => mClicMousePos != NoTap;

    private InputState? Input => IsAttached ? Engine.Services.Get<InputState>() : null;

    protected override void Awake()
    {
        mInstance = this;
        VexDevice.Use(Engine.Services.Get<Display>());
    }

    protected override void Start()
    {
        var display = Engine.Services.Get<Display>();
        VexDevice.Use(display);
        var width = display?.Width ?? 0;
        mPixelDeltaForClic = VexDevice.IsSmartphone() ? width / 8 : width / 20;
    }

    protected override void LateUpdate() => Compute();

    /// <summary>The end-of-frame update, on its own so tests and benchmarks can drive it.</summary>
    internal void Compute()
    {
        mScrollWheel = 0f;
        mClicDown = false;
        mClicUp = false;
        mClicMousePos = NoTap;
        mKeyMove = Vector2.Zero;
        mKeyZoom = 0f;
        mKeyHome = false;

        var input = Input;
        var display = Engine.Services.Get<Display>();

        // A minimised window has no size: every normalised value would divide by zero.
        if (input is null || display is null || display.Width <= 0 || display.Height <= 0)
        {
            mMoveDelta = Vector2.Zero;
            ClearOverlayFlags();
            return;
        }

        float width = display.Width;
        float height = display.Height;
        ReadKeys(input);

        var count = input.TouchCount;
        if (count >= 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            var d = Vector2.Distance(t0.Position, t1.Position);
            if (t1.Phase != TouchPhase.Began)
            {
                var diagonal = MathF.Sqrt((width * width) + (height * height));
                mScrollWheel = (mPreviousDistance - d) / diagonal * -10f;
            }

            mPreviousDistance = d;
        }
        else if (count == 1)
        {
            var t0 = input.GetTouch(0);
            var slide = Vector2.Distance(t0.Position, new Vector2(mStartPosition.X, mStartPosition.Y));
            if (t0.Phase == TouchPhase.Ended && slide < mPixelDeltaForClic)
            {
                mClicMousePos = new Vector2(t0.Position.X, height - t0.Position.Y);
            }
        }

        if (count == 0)
        {
            mMoveDelta = Vector2.Zero;
            ClearOverlayFlags();
            return;
        }

        var touch = input.GetTouch(0);
        var now = (float)Engine.Time.Time;
        mMousePosition = new Vector2(touch.Position.X, height - touch.Position.Y);
        if (touch.Phase == TouchPhase.Began && !mManagePowerUIMouseDown && !IsOverUi(touch.Position))
        {
            mStartPosition = new Vector3(touch.Position, 0f);
            mClicDown = true;
            mBeginClicTime = now;
        }

        if (touch.Phase == TouchPhase.Ended)
        {
            mElapsedClicTime = now - mBeginClicTime;
            if (!mManagePowerUIMouseUp && !IsOverUi(touch.Position))
            {
                mClicUp = true;
            }
        }

        // A finger that did not move this frame reports no move: the cameras glide by their own smoothing.
        mMoveDelta = Vector2.Zero;
        if (touch.Phase != TouchPhase.Began)
        {
            var m = Vector2.Distance(mMousePosition, mPreviousPosition);
            if (m > 0.01f && m < width / 10f)
            {
                mMoveDelta = new Vector2((mMousePosition.X - mPreviousPosition.X) / width, (mMousePosition.Y - mPreviousPosition.Y) / height);
            }
        }

        mPreviousPosition = mMousePosition;
        ClearOverlayFlags();
    }

    private void ReadKeys(InputState input)
    {
        mKeyMove = mArrowKeys ? new Vector2(Axis(input, Key.Right, Key.Left), Axis(input, Key.Up, Key.Down)) : Vector2.Zero;
        var zoomIn = input.GetKey(Key.PageUp) || input.GetKey(Key.Plus);
        var zoomOut = input.GetKey(Key.PageDown) || input.GetKey(Key.Minus);
        mKeyZoom = (zoomIn ? 1f : 0f) - (zoomOut ? 1f : 0f);

        mKeyHome = input.GetKeyDown(Key.Home);
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);

    private bool IsOverUi(Vector2 screen) =>
        Engine.Services.Get<UiSystem>() is { } ui && ui.Events.IsPointerOverUI(screen);

    private void ClearOverlayFlags()
    {
        mManagePowerUIMouseDown = false;
        mManagePowerUIMouseUp = false;
    }
}
