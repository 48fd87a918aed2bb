using System.Numerics;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.UI;

/// <summary>
/// Turns the pointer and the keyboard into UI events each frame. The pointer is touch 0 when a finger is
/// down, otherwise the mouse with its left button. It is cast against the UI graphics of the last layout
/// pass front to back (screen canvases by sorting order, then world-space canvases; within a canvas the
/// last drawn first), then, if no graphic is hit, against the 3D world through <see cref="WorldPicker"/>.
/// Each event goes to the first component implementing its handler interface on the hit object or its
/// nearest ancestor. Tab and Shift+Tab move the keyboard focus between interactable controls; Enter or
/// Space activates the focused one; the arrow keys go to it as moves.
/// </summary>
public sealed class EventSystem
{
    private const double DoubleClickTime = 0.3;
    private readonly Engine _engine;
    private readonly UiSystem _ui;
    private readonly List<SceneObject> _hovered = [];
    private bool _wasPressed;
    private bool _overUi;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private SceneObject? _lastClickObject;

    internal EventSystem(Engine engine, UiSystem ui)
    {
        _engine = engine;
        _ui = ui;
    }

    /// <summary>Set by the 3D part: the object whose collider is under a screen point (pixels, bottom-left), or null.</summary>
    public Func<Vector2, SceneObject?>? WorldPicker { get; set; }

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object with the keyboard focus.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>Whether the focus was last moved from the keyboard (Tab); a press with the pointer hides the ring again.</summary>
    public bool FocusFromKeyboard { get; private set; }

    /// <summary>How the focused control is outlined while <see cref="FocusFromKeyboard"/> holds.</summary>
    public FocusRing FocusRing { get; } = new();

    public PointerEventData Pointer { get; } = new();

    public static EventSystem For(Engine engine) => UiSystem.For(engine).Events;

    /// <summary>True when, at this frame's input step, the pointer was over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUI() => _overUi;

    /// <summary>True when a UI graphic that takes hits lies under <paramref name="screen"/> now.</summary>
    public bool IsPointerOverUI(Vector2 screen) => RaycastUi(screen) is not null;

    /// <summary>The front-most UI graphic under a screen point, or null.</summary>
    public Graphic? RaycastUi(Vector2 screen)
    {
        var all = RaycastAll(screen, firstOnly: true);
        return all.Count == 0 ? null : all[0];
    }

    /// <summary>Every UI graphic under a screen point, front-most first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen) => RaycastAll(screen, firstOnly: false);

    public void SetSelected(SceneObject? selected)
    {
        if (selected == CurrentSelected)
        {
            return;
        }

        var old = CurrentSelected;
        CurrentSelected = selected;
        if (selected is null)
        {
            FocusFromKeyboard = false;
        }

        if (old is not null && !old.IsDestroyed)
        {
            Execute<IDeselectHandler>(old, static h => h.OnDeselect(), "OnDeselect");
        }

        if (selected is not null)
        {
            Execute<ISelectHandler>(selected, static h => h.OnSelect(), "OnSelect");
        }
    }

    /// <summary>The object that handles <typeparamref name="T"/> for a hit on <paramref name="target"/>: itself or its nearest ancestor that does.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? target)
        where T : class
    {
        for (var o = target; o is not null; o = o.Parent)
        {
            if (HandlerOn<T>(o) is not null)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Runs the event on every enabled handler of the object; true when there was one.</summary>
    public bool Execute<T>(SceneObject? target, Action<T> call, string name)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var handled = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && CanHandle(c))
            {
                handled = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    _engine.Log.Error($"{c.GetType().Name}.{name}: '{target.Name}': {e.GetType().Name}: {e.Message}");
                }
            }
        }

        return handled;
    }

    /// <summary>Runs the event on the first object from <paramref name="target"/> upwards that handles it; returns that object.</summary>
    public SceneObject? ExecuteHierarchy<T>(SceneObject? target, Action<T> call, string name)
        where T : class
    {
        var handler = GetEventHandler<T>(target);
        if (handler is not null)
        {
            Execute(handler, call, name);
        }

        return handler;
    }

    /// <summary>One frame of event processing; the frame's input phase calls it.</summary>
    public void Process()
    {
        var input = _engine.Services.Get<InputState>();
        if (input is null)
        {
            _overUi = false;
            return;
        }

        // Held past its destruction, the last button clicked would keep the closed screen it was on, pictures
        // and all, in memory until the next click.
        if (_lastClickObject is { IsDestroyed: true })
        {
            _lastClickObject = null;
        }

        _hovered.RemoveAll(static o => o.IsDestroyed);
        ProcessPointer(input);
        ProcessKeyboard(input);
    }

    internal static bool CanHandle(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private static T? HandlerOn<T>(SceneObject o)
        where T : class
    {
        foreach (var c in o.Components)
        {
            if (c is T t && CanHandle(c))
            {
                return t;
            }
        }

        return null;
    }

    private void ProcessPointer(InputState input)
    {
        Vector2 position;
        bool pressed;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            position = t.Position;
            pressed = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        else if (input.MousePresent)
        {
            position = input.MousePosition;
            pressed = input.GetMouseButton(MouseButton.Left);
        }
        else
        {
            _overUi = false;
            return;
        }

        var data = Pointer;
        data.Used = false;
        data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);
        _lastPosition = position;
        _hasLastPosition = true;

        var uiHit = RaycastUi(position);
        _overUi = uiHit is not null;
        var current = uiHit?.GameObject;
        if (current is null && WorldPicker is not null)
        {
            try
            {
                current = WorldPicker(position);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"EventSystem.WorldPicker: {e.GetType().Name}: {e.Message}");
            }
        }

        data.IsOverUi = _overUi;
        data.PointerCurrentRaycast = current;
        EnterAndExit(current);

        if (pressed && !_wasPressed)
        {
            Press(current);
        }

        if (pressed)
        {
            Drag();
        }

        if (!pressed && _wasPressed)
        {
            Release(current);
        }

        _wasPressed = pressed;
        if (input.ScrollDelta != 0 && current is not null)
        {
            ExecuteHierarchy<IScrollHandler>(current, h => h.OnScroll(data), "OnScroll");
        }
    }

    private void EnterAndExit(SceneObject? current)
    {
        var data = Pointer;
        if (data.PointerEnter == current && (current is null || !current.IsDestroyed))
        {
            return;
        }

        var chain = new List<SceneObject>();
        for (var o = current; o is not null; o = o.Parent)
        {
            chain.Add(o);
        }

        foreach (var old in _hovered.ToArray())
        {
            if (!chain.Contains(old))
            {
                Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data), "OnPointerExit");
            }
        }

        data.PointerEnter = current;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(chain[i]))
            {
                Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(data), "OnPointerEnter");
            }
        }

        _hovered.Clear();
        _hovered.AddRange(chain);
    }

    private void Press(SceneObject? current)
    {
        var data = Pointer;
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.Dragging = false;

        // The focus follows the press: onto the control pressed, or away when nothing selectable was hit.
        var select = GetEventHandler<ISelectHandler>(current);
        if (select?.GetComponent<Selectable>() is { } selectable && !selectable.IsInteractable())
        {
            select = null;
        }

        FocusFromKeyboard = false;
        SetSelected(select);

        var press = ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(data), "OnPointerDown")
            ?? GetEventHandler<IPointerClickHandler>(current);
        var now = _engine.Time.Time;
        if (press is not null && press == _lastClickObject && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = press;
        data.PointerDrag = GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
        {
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data), "OnInitializePotentialDrag");
        }
    }

    private void Drag()
    {
        var data = Pointer;
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed)
        {
            return;
        }

        if (!data.Dragging && (data.Position - data.PressPosition).Length() >= DragThreshold)
        {
            Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data), "OnBeginDrag");
            data.Dragging = true;

            // Dragging something else than what was pressed cancels the press: no click on release.
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data), "OnPointerUp");
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data), "OnDrag");
        }
    }

    private void Release(SceneObject? current)
    {
        var data = Pointer;
        if (data.PointerPress is not null)
        {
            Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data), "OnPointerUp");
        }

        var clickHandler = GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            _lastClickObject = data.PointerPress;
            Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data), "OnPointerClick");
        }
        else if (data.Dragging && current is not null)
        {
            ExecuteHierarchy<IDropHandler>(current, h => h.OnDrop(data), "OnDrop");
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data), "OnEndDrag");
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private void ProcessKeyboard(InputState input)
    {
        if (CurrentSelected is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy))
        {
            SetSelected(null);
        }

        if (input.GetKeyDown(Key.Tab))
        {
            var next = KeyboardNavigation.Next(_ui, CurrentSelected, backwards: input.ShiftHeld);
            if (next is not null)
            {
                SetSelected(next.GameObject);
                FocusFromKeyboard = true;
            }

            return;
        }

        var selected = CurrentSelected;
        if (selected is null)
        {
            return;
        }

        // A text field being edited takes Enter, Space and the arrows as typing.
        if (selected.GetComponent<InputField>() is { IsFocused: true })
        {
            return;
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            Execute<ISubmitHandler>(selected, static h => h.OnSubmit(), "OnSubmit");
        }

        foreach (var (key, dir) in Arrows)
        {
            if (input.GetKeyDown(key))
            {
                Execute<IMoveHandler>(selected, h => h.OnMove(dir), "OnMove");
            }
        }
    }

    private static readonly (Key Key, MoveDirection Direction)[] Arrows =
    [
        (Key.Left, MoveDirection.Left),
        (Key.Right, MoveDirection.Right),
        (Key.Up, MoveDirection.Up),
        (Key.Down, MoveDirection.Down),
    ];

    private List<Graphic> RaycastAll(Vector2 screen, bool firstOnly)
    {
        var hits = new List<Graphic>();

        // Screen-space canvases lie over the 3D view and so over world-space canvases.
        foreach (var lists in (ReadOnlySpan<IReadOnlyList<UiDrawList>>)[_ui.ScreenDrawLists, _ui.WorldDrawLists])
        {
            for (var l = lists.Count - 1; l >= 0; l--)
            {
                var list = lists[l];
                Vector2 p = screen;
                if (list.IsWorldSpace && !ToCanvasPoint(list, screen, out p))
                {
                    continue;
                }

                var areas = list.HitAreas;
                for (var i = areas.Count - 1; i >= 0; i--)
                {
                    if (!Hits(areas[i], p))
                    {
                        continue;
                    }

                    hits.Add(areas[i].Graphic);
                    if (firstOnly)
                    {
                        return hits;
                    }
                }
            }
        }

        return hits;
    }

    private static bool Hits(in UiFrameBuilder.HitArea a, Vector2 p)
    {
        var g = a.Graphic;
        if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget)
        {
            return false;
        }

        if (a.Clip is { } clip && !clip.Contains(p))
        {
            return false;
        }

        if (!UiGeometry.InQuad(p, a.A, a.B, a.C, a.D))
        {
            return false;
        }

        if (!Matrix4x4.Invert(a.Matrix, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(p, 0), inverse);
        return g.IsRaycastLocationValid(new Vector2(local.X, local.Y));
    }

    private bool ToCanvasPoint(UiDrawList list, Vector2 screen, out Vector2 point) =>
        UiGeometry.RayOnPlane(_ui.ScreenPointToRay?.Invoke(screen), list.CanvasToWorld, out point);
}
