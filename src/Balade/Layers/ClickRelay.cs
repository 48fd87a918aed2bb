using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layers;

/// <summary>
/// A click relay: a pointer click on its object, or a button's stored call to <see cref="onClick"/>, sends
/// its message up the hierarchy. When its object carries a button, the button owns the click (its
/// stored calls name <see cref="onClick"/>, keyboard presses included), so one click sends once.
/// </summary>
public abstract class ClickRelay : Behaviour, IPointerClickHandler
{
    /// <summary>The message sent without argument.</summary>
    public string mSendMessage = "closeCurrentLayerNext";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is null)
        {
            onClick();
        }
    }

    public void onClick()
    {
        if (MessageGate.Accepts(GameObject, mSendMessage, GetType().Name + ".onClick"))
        {
            Relay(mSendMessage);
        }
    }

    protected abstract void Relay(string message);
}
