using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>
/// Base of the components that apply message elements. Messages are broadcast to whole subtrees, so each
/// setter acts only on elements whose <c>id</c> names it (<see cref="getId"/>); the others pass by silently.
/// A setter declares the element it answers, hands its message argument to <see cref="Receive"/> and
/// writes its own work in <see cref="OnAccepted"/>.
/// </summary>
public abstract class VexSetter : Behaviour
{
    private const string WrongKindError = "L'élément envoyé n'est pas du type ";

    private readonly string _elementName;

    private readonly string _kindName;

    /// <summary>Identifier that a message element's <c>id</c> must equal; empty means the object's name.</summary>
    public string Id = "";

    /// <summary>Activate an object once a message has been applied.</summary>
    public bool ActiveOnSet;

    /// <summary>When set, the object <see cref="ActiveOnSet"/> activates is this component's object.</summary>
    public Component? ComponentToSet;

    /// <param name="elementName">The only element name the setter answers, exact.</param>
    /// <param name="kindName">The word the wrong-kind error names the element by, when it is not the element name.</param>
    protected VexSetter(string elementName, string? kindName = null)
    {
        _elementName = elementName;
        _kindName = kindName ?? elementName;
    }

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

    /// <summary>
    /// One message argument, taken the way every setter takes it: after the receipt line, anything but an
    /// element passes silently, an element of another kind is logged as such, and only an element whose
    /// <c>id</c> names this setter reaches <see cref="OnAccepted"/>.
    /// </summary>
    protected void Receive(object? pArgs)
    {
        WriteReceipt();
        if (pArgs is not XmlElement element)
        {
            return;
        }

        if (element.Name != _elementName)
        {
            Engine.Log.Error(WrongKindError + _kindName);
            return;
        }

        CheckForEverySetter(element);
        if (SetterElements.Attribute(element, "id") != getId())
        {
            return;
        }

        OnAccepted(element);
    }

    /// <summary>The line some setters write on every message, whatever its argument; none by default.</summary>
    protected virtual void WriteReceipt()
    {
    }

    /// <summary>
    /// Runs on every element of the right kind before the <c>id</c> test: content checked here fails every
    /// setter the element reaches, not only the one it names.
    /// </summary>
    protected virtual void CheckForEverySetter(XmlElement element)
    {
    }

    /// <summary>The setter's own work on an element meant for it.</summary>
    protected abstract void OnAccepted(XmlElement element);
}
