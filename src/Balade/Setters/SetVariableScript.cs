using System.Globalization;
using System.Xml;

namespace Balade.Setters;

/// <summary>
/// Answers <c>variable</c> elements: sets public fields or properties of a component of its own object,
/// named by class and member. Only classes the engine's type registry knows, and their public members,
/// can be reached.
/// </summary>
public class SetVariableScript() : VexSetter(ElementName)
{
    public const string ElementName = "variable";

    public void SetVariable(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        var type = SetterElements.Attribute(element, "type");
        if (type.Length > 0)
        {
            foreach (var child in element.ChildNodes)
            {
                if (child is XmlElement { Name: "property" } property)
                {
                    SetProperty(property.GetAttribute("name"), property.InnerXml, type);
                }
            }
        }

        onSetted();
    }

    /// <summary>Converts the text to the member's type (numbers in the device's format) and sets it; a failure is logged and the next property goes on.</summary>
    public void SetProperty(string propertyName, string propertyValue, string pComponent)
    {
        var componentType = Engine.Types.FindComponentType(pComponent);
        var component = componentType is null ? null : GameObject.GetComponent(componentType);
        if (component is null)
        {
            Engine.Log.Error("Erreur settings field: " + propertyName);
            Engine.Log.Warning("SetVariableScript.SetProperty: no component " + pComponent + " of a registered class on " + Name);
            return;
        }

        if (Engine.Types.FindMember(componentType!, propertyName) is null)
        {
            Engine.Log.Warning("SetVariableScript.SetProperty: " + pComponent + " has no public field or property '" + propertyName + "'");
            return;
        }

        if (!Engine.Types.TrySetMember(component, propertyName, propertyValue, CultureInfo.CurrentCulture, out var error))
        {
            Engine.Log.Error("Erreur settings field: " + propertyName);
            Engine.Log.Warning("SetVariableScript.SetProperty: " + error);
        }
    }
}
