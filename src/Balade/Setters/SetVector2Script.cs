/*
 * Reads x and y from an accepted element, keeps them as a vector, then hands them to a static
 * method that writes one rectangle property. The target is the object of ComponentToSet while that
 * is attached, else the setter's own.
 */
using System.Numerics;
using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>Answers <c>vector2</c> elements: sets one property of a rectangle transform, chosen by <c>param</c>.</summary>
public class SetVector2Script() : VexSetter(ElementName, "Vector2")
{
    public const string ElementName = "vector2";

    public Vector2 ReceivedVector;

    public void SetVector2(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        var param = SetterElements.Attribute(element, "param");
        // Both children are parsed before the assignment, so a missing or non-numeric one raises
        // and the previous vector stays.
        ReceivedVector = new Vector2(
            SetterNumbers.Child(element, "x", "SetVector2Script.SetVector2"),
            SetterNumbers.Child(element, "y", "SetVector2Script.SetVector2"));
        setParamVector2(ReceivedVector, ComponentToSet is { IsAttached: true } component ? component : this, param);
    }

    /// <summary>Sets the property named by <paramref name="param"/>; an unknown word, or none, sets the world position.</summary>
    public static void setParamVector2(Vector2 pVector, Component pComp, string param)
    {
        // A null component and an object without a rectangle transform both end here, with nothing
        // set.
        if (pComp?.GameObject.Transform is not RectTransform rect)
        {
            return;
        }

        switch (param)
        {
            case "size":
                rect.SizeDelta = pVector;
                break;
            case "scale":
                rect.LocalScale = new Vector3(pVector, 0);
                break;
            case "anchoredPosition":
                rect.AnchoredPosition = pVector;
                break;
            case "anchorMin":
                rect.AnchorMin = pVector;
                break;
            case "anchorMax":
                rect.AnchorMax = pVector;
                break;
            case "pivot":
                rect.Pivot = pVector;
                break;
            case "localPosition":
                rect.LocalPosition = new Vector3(pVector, 0);
                break;
            // Recognised but changes nothing; without this case the word would reach the default
            // and move the object.
            case "anchorsBySizeAndRelativeCenter":
                break;
            default:
                // Matching is case-sensitive: "Size" with (3, 4) lands here and sets the position
                // to (3, 4, 0).
                rect.Position = new Vector3(pVector, 0);
                break;
        }
    }
}
