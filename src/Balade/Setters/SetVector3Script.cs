using System.Numerics;
using System.Xml;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>Answers <c>vector3</c> elements: places an object as a square region of its parent, or sets its local scale.</summary>
public class SetVector3Script() : VexSetter(ElementName, "Vector3")
{
    public const string ElementName = "vector3";

    public Vector3 ReceivedVector;

    public void SetVector3(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        var param = SetterElements.Attribute(element, "param");
        ReceivedVector = new Vector3(
            SetterNumbers.Child(element, "x", "SetVector3Script.SetVector3"),
            SetterNumbers.Child(element, "y", "SetVector3Script.SetVector3"),
            SetterNumbers.Child(element, "z", "SetVector3Script.SetVector3"));
        setParamVector3(ReceivedVector, ComponentToSet is { IsAttached: true } component ? component : this, param);
    }

    /// <summary>
    /// "anchorRelativeAndSize": a square of side z (a fraction of the parent) centred on (x, y), by its
    /// anchors; any other word sets the local scale.
    /// </summary>
    public static void setParamVector3(Vector3 pVector, Component pComp, string param)
    {
        if (pComp is null)
        {
            return;
        }

        var transform = pComp.GameObject.Transform;
        if (param == "anchorRelativeAndSize")
        {
            if (transform is RectTransform rect)
            {
                var h = pVector.Z * 0.5f;
                rect.SetAll(new Vector2(pVector.X - h, pVector.Y - h), new Vector2(pVector.X + h, pVector.Y + h), rect.Pivot, Vector2.Zero, Vector2.Zero);
            }

            return;
        }

        transform.LocalScale = pVector;
    }
}
