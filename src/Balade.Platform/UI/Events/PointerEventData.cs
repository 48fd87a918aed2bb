using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>What a pointer event carries. One instance lives per pointer and is handed to every handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel steps this frame (y), positive away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public int ClickCount { get; internal set; }

    public double ClickTime { get; internal set; }

    /// <summary>The object under the pointer: a UI object, or a 3D object found by the world picker.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that receives the enter and exit calls now.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (handles pointer down, or click when nothing handles down).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that would be dragged (or is being dragged).</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>True when the pointer is over a UI graphic (not only a 3D object).</summary>
    public bool IsOverUi { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
