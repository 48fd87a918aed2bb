using System.Xml;

namespace Balade.Setters;

/// <summary>
/// Answers <c>addcomponent</c> elements: adds a component, named by its class, to its own object. Only
/// classes the engine's type registry knows can be added.
/// </summary>
public class SetAddComponentScript : VexSetter
{
    public const string ElementName = "addcomponent";

    public void SetAddcomponent(object? pArgs)
    {
        Engine.Log.Warning(Name + ": Receive message to add component");
        if (pArgs is not XmlElement element)
        {
            return;
        }

        if (element.Name != ElementName)
        {
            Engine.Log.Error("L'élément envoyé n'est pas du type addcomponent");
            return;
        }

        var id = SetterElements.Attribute(element, "id");
        var className = element.InnerText.Trim();
        if (id != getId())
        {
            return;
        }

        // An unknown class is the document's error: it is raised so that the dispatch that sent it stops.
        if (!Engine.Types.TryAddComponent(GameObject, className, out _, out var error))
        {
            throw new InvalidOperationException("SetAddComponentScript.SetAddcomponent: " + error);
        }

        Engine.Log.Info("Composant " + className + " ajouté avec succès.");
    }
}
