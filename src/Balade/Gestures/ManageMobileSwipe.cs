using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Gestures;

/// <summary>
/// Turns a quick one-finger swipe (or a quick mouse drag, on a desktop) into a call of a named operation, one
/// per direction, on <see cref="ComponentToCall"/>. Operations are found through the type registry, so a name
/// reaches public operations of registered component classes only.
/// </summary>
public sealed class ManageMobileSwipe : Behaviour
{
    public Component? ComponentToCall;

    public string CallbackMoveRight = "";

    public string CallbackMoveLeft = "";

    public string CallbackMoveDown = "";

    public string CallbackMoveUp = "";

    /// <summary>Minimum travel in screen pixels.</summary>
    public float minSwipeDist = 50f;

    /// <summary>Maximum duration in seconds.</summary>
    public float maxSwipeTime = 0.5f;

    public double fingerStartTime;

    public Vector2 fingerStartPos;

    public bool isSwipe;

    /// <summary>When set, a swipe counts only if it starts over this object's own rectangle.</summary>
    public bool StartOverThisObject;

    /// <summary>The direction of a finished gesture, or null when it is no swipe: too short, too slow, or not started.</summary>
    public Vector2? Classify(Vector2 endPosition, double now)
    {
        var v = endPosition - fingerStartPos;
        if (!isSwipe || now - fingerStartTime >= maxSwipeTime || v.Length() <= minSwipeDist)
        {
            return null;
        }

        return MathF.Abs(v.X) > MathF.Abs(v.Y)
            ? new Vector2(v.X >= 0 ? 1 : -1, 0)
            : new Vector2(0, v.Y >= 0 ? 1 : -1);
    }

    public void callMethodByName(Component? pComp, string? pMethodName)
    {
        if (pComp is null || string.IsNullOrEmpty(pMethodName))
        {
            return;
        }

        Engine.Log.Info($"Calling {pMethodName} on {pComp.GetType().Name}");
        try
        {
            if (!Engine.Types.TryInvoke(pComp, pMethodName, null, out _, out var error))
            {
                Engine.Log.Error("Error Call Method by reflection. " + error);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error("Error Call Method by reflection. " + (e.InnerException ?? e).Message);
        }
    }

    protected override void Update()
    {
        var input = Engine.Services.Get<InputState>();
        if (input is null)
        {
            return;
        }

        if (input.TouchCount > 0)
        {
            // Several fingers lifted in one frame end one gesture: the first swipe found clears isSwipe.
            foreach (var touch in input.Touches)
            {
                Step(touch.Phase, touch.Position);
            }

            return;
        }

        if (!input.MousePresent)
        {
            return;
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            Step(TouchPhase.Began, input.MousePosition);
        }
        else if (input.GetMouseButtonUp(MouseButton.Left))
        {
            Step(TouchPhase.Ended, input.MousePosition);
        }
    }

    private void Step(TouchPhase phase, Vector2 position)
    {
        switch (phase)
        {
            case TouchPhase.Canceled:
                isSwipe = false;
                break;
            case TouchPhase.Began:
                isSwipe = !StartOverThisObject || IsOverThisObject(position);
                fingerStartTime = Engine.Time.Time;
                fingerStartPos = position;
                break;
            case TouchPhase.Ended:
                if (Classify(position, Engine.Time.Time) is { } direction)
                {
                    isSwipe = false;
                    callMethodByName(ComponentToCall, CallbackFor(direction));
                }

                break;
        }
    }

    private string CallbackFor(Vector2 direction) =>
        direction.X > 0 ? CallbackMoveRight
        : direction.X < 0 ? CallbackMoveLeft
        : direction.Y > 0 ? CallbackMoveUp
        : CallbackMoveDown;

    private bool IsOverThisObject(Vector2 screen) =>
        GameObject.Transform is RectTransform rect && UiGeometry.ScreenRect(rect).Contains(screen);
}
