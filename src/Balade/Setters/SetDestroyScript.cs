using System.Xml;

namespace Balade.Setters;

/// <summary>Answers <c>destroy</c> elements: destroys its own object, or the object of <see cref="VexSetter.ComponentToSet"/>, at the end of the frame.</summary>
public class SetDestroyScript : VexSetter
{
    public const string ElementName = "destroy";

    public void SetDestroy(object? pArgs)
    {
        if (pArgs is not XmlElement element)
        {
            return;
        }

        if (element.Name != ElementName)
        {
            Engine.Log.Error("L'élément envoyé n'est pas du type destroy");
            return;
        }

        if (SetterElements.Attribute(element, "id") != getId())
        {
            return;
        }

        Engine.Destroy(ComponentToSet is { IsAttached: true } component ? component.GameObject : GameObject);
        onSetted();
    }
}
