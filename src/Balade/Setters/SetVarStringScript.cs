using System.Xml;
using Balade.Core.Messages;

namespace Balade.Setters;

/// <summary>Answers <c>varstring</c> elements: keeps a string that other components read (the modal card's description).</summary>
public class SetVarStringScript : VexSetter
{
    public const string ElementName = "varstring";

    public string StringVariable = string.Empty;

    public void SetVarstring(object? pArgs)
    {
        Engine.Log.Warning(Name + ": Receive message to set variable string");
        if (pArgs is not XmlElement element)
        {
            return;
        }

        if (element.Name != ElementName)
        {
            Engine.Log.Error("L'élément envoyé n'est pas du type variable string");
            return;
        }

        var param = SetterElements.Attribute(element, "param");
        var id = SetterElements.Attribute(element, "id");
        var value = element.InnerText;
        if (id != getId())
        {
            return;
        }

        if (param.Length == 0)
        {
            StringVariable = value;
            return;
        }

        if (VexaloHelper.FindHidden(Engine.Scene.Find("Root"), param)?.GetComponent<SetVarStringScript>() is { } other)
        {
            other.StringVariable = value;
        }
    }
}
