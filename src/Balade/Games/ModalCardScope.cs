using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Games;

/// <summary>
/// Keeps the keyboard inside an open card: the controls of the screen behind it stop taking the focus while
/// the card lives, and when it goes they come back and the control that opened it has the focus again.
/// </summary>
public sealed class ModalCardScope : Behaviour
{
    private readonly List<Selectable> _held = [];
    private SceneObject? _opener;

    /// <summary>Holds every interactable control under <paramref name="screen"/> that is not in this card.</summary>
    public void Hold(SceneObject screen, SceneObject? opener)
    {
        _opener = opener;
        foreach (var control in screen.GetComponentsInChildren<Selectable>())
        {
            if (control.Interactable && !IsInCard(control.GameObject))
            {
                control.Interactable = false;
                _held.Add(control);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var control in _held)
        {
            if (!control.IsDestroyed)
            {
                control.Interactable = true;
            }
        }

        _held.Clear();
        if (_opener is { IsDestroyed: false, ActiveInHierarchy: true } opener)
        {
            EventSystem.For(Engine).SetSelected(opener);
        }
    }

    private bool IsInCard(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == GameObject)
            {
                return true;
            }
        }

        return false;
    }
}
