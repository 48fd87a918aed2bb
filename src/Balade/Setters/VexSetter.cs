using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>
/// Base of the components that apply message elements. Messages are broadcast to whole subtrees, so each
/// setter acts only on elements whose <c>id</c> names it (<see cref="getId"/>); the others pass by silently.
/// </summary>
public abstract class VexSetter : Behaviour
{
    /// <summary>Identifier that a message element's <c>id</c> must equal; empty means the object's name.</summary>
    public string Id = "";

    /// <summary>Activate an object once a message has been applied.</summary>
    public bool ActiveOnSet;

    /// <summary>When set, the object <see cref="ActiveOnSet"/> activates is this component's object.</summary>
    public Component? ComponentToSet;

    public string getId() => string.IsNullOrEmpty(Id) ? Name : Id;

    public virtual void onSetted()
    {
        if (!ActiveOnSet)
        {
            return;
        }

        var target = ComponentToSet is { IsAttached: true } component ? component.GameObject : GameObject;
        target.SetActive(true);
    }
}
