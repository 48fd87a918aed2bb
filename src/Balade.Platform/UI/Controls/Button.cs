using Balade.Platform.Scene;

namespace Balade.Platform.UI;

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
