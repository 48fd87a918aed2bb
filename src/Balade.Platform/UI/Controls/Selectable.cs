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
