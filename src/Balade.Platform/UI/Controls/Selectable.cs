using Balade.Platform.Scene;

namespace Balade.Platform.UI;

public enum SelectableTransition
{
    None,
    ColorTint,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The colours of the colour-tint transition.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(245 / 255f, 245 / 255f, 245 / 255f);

    public Color PressedColor { get; set; } = new(200 / 255f, 200 / 255f, 200 / 255f);

    public Color SelectedColor { get; set; } = new(245 / 255f, 245 / 255f, 245 / 255f);

    public Color DisabledColor { get; set; } = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);

    public float ColorMultiplier { get; set; } = 1f;

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        var m = ColorMultiplier;
        return new Color(Math.Clamp(c.R * m, 0, 1), Math.Clamp(c.G * m, 0, 1), Math.Clamp(c.B * m, 0, 1), Math.Clamp(c.A * m, 0, 1));
    }
}

/// <summary>
/// A control the visitor can use: it can be made non-interactable, takes keyboard focus (Tab), and tints
/// its target graphic by state (normal, highlighted under the pointer, pressed, selected, disabled).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool Interactable { get; set; } = true;

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = new();

    /// <summary>The tint under the pointer; the same as <c>Colors.HighlightedColor</c>, for templates, which set plain values only.</summary>
    public Color HighlightedColor
    {
        get => Colors.HighlightedColor;
        set => Colors.HighlightedColor = value;
    }

    /// <summary>The tint while pressed; the same as <c>Colors.PressedColor</c>.</summary>
    public Color PressedColor
    {
        get => Colors.PressedColor;
        set => Colors.PressedColor = value;
    }

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public RectTransform RectTransform => UiGeometry.RectOf(GameObject);

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (HasSelection)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not inside a canvas group that forbids interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiGeometry.GroupsAllowInteraction(GameObject);

    public void Select() => EventSystem.For(Engine).SetSelected(GameObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnSelect() => HasSelection = true;

    public virtual void OnDeselect() => HasSelection = false;

    protected internal override void OnAdded() => UiGeometry.RectOf(GameObject);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyTransition();
    }

    /// <summary>Tints the target graphic for the current state; run by the UI pass every frame.</summary>
    internal void ApplyTransition()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is null || TargetGraphic.IsDestroyed || Transition != SelectableTransition.ColorTint)
        {
            return;
        }

        TargetGraphic.TintColor = IsActiveAndEnabled ? Colors.For(CurrentSelectionState) : Color.White;
    }
}

/// <summary>A push button: a click (or Enter / Space while it has the focus) runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public PersistentCallList OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnSubmit() => Press();

    private void Press()
    {
        if (!IsInteractable())
        {
            return;
        }

        try
        {
            OnClick.Log ??= Engine.Log;
            OnClick.Invoke();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Button.OnClick: '{Name}': {e.GetType().Name}: {e.Message}");
        }
    }
}
