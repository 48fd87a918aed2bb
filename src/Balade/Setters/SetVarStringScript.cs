/*
 * Keeps the text of an accepted element in a public field, on this component or, when the element
 * carries a param, on the same kind of component of an object found under Root.
 */
using System.Xml;
using Balade.Core.Messages;

namespace Balade.Setters;

/// <summary>Answers <c>varstring</c> elements: keeps a string that other components read (the modal card's description).</summary>
public class SetVarStringScript() : VexSetter(ElementName, "variable string")
{
    public const string ElementName = "varstring";

    public string StringVariable = string.Empty;

    public void SetVarstring(object? pArgs) => Receive(pArgs);

    protected override void WriteReceipt() => Engine.Log.Warning(Name + ": Receive message to set variable string");

    protected override void OnAccepted(XmlElement element)
    {
        var param = SetterElements.Attribute(element, "param");
        var value = element.InnerText;
        if (param.Length == 0)
        {
            StringVariable = value;
            return;
        }

        // The other field is written directly, without that setter's own id test; when the search
        // finds none, no field changes.
        if (VexaloHelper.FindHidden(Engine.Scene.Find("Root"), param)?.GetComponent<SetVarStringScript>() is { } other)
        {
            other.StringVariable = value;
        }
    }
}
