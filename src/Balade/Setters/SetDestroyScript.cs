using System.Xml;

namespace Balade.Setters;

/// <summary>Answers <c>destroy</c> elements: destroys its own object, or the object of <see cref="VexSetter.ComponentToSet"/>, at the end of the frame.</summary>
public class SetDestroyScript() : VexSetter(ElementName)
{
    public const string ElementName = "destroy";

    public void SetDestroy(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        Engine.Destroy(ComponentToSet is { IsAttached: true } component ? component.GameObject : GameObject);
        onSetted();
    }
}
