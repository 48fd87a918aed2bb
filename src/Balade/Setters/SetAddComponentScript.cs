using System.Xml;

namespace Balade.Setters;

/// <summary>
/// Answers <c>addcomponent</c> elements: adds a component, named by its class, to its own object. Only
/// classes the engine's type registry knows can be added.
/// </summary>
public class SetAddComponentScript() : VexSetter(ElementName)
{
    public const string ElementName = "addcomponent";

    public void SetAddcomponent(object? pArgs) => Receive(pArgs);

    protected override void WriteReceipt() => Engine.Log.Warning(Name + ": Receive message to add component");

    protected override void OnAccepted(XmlElement element)
    {
        var className = element.InnerText.Trim();

        // An unknown class is the document's error: it is raised so that the dispatch that sent it stops.
        if (!Engine.Types.TryAddComponent(GameObject, className, out _, out var error))
        {
            throw new InvalidOperationException("SetAddComponentScript.SetAddcomponent: " + error);
        }

        Engine.Log.Info("Composant " + className + " ajouté avec succès.");
    }
}
