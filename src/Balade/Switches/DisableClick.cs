using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Switches;

/// <summary>
/// A click on its object (or Enter, when a button there has the focus) shows or hides the object of
/// <see cref="ComponentToDisable"/>, flipping its own active flag.
/// </summary>
public sealed class DisableClick : Behaviour, IPointerClickHandler, ISubmitHandler
{
    public Component? ComponentToDisable;

    public void OnPointerClick(PointerEventData eventData) => Toggle();

    public void OnSubmit() => Toggle();

    private void Toggle()
    {
        if (ComponentToDisable is { IsDestroyed: false, IsAttached: true } target)
        {
            target.GameObject.SetActive(!target.GameObject.ActiveSelf);
        }
    }
}
