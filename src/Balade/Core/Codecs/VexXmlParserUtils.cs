/*
 * Converts vectors, quaternions, colours and transforms to and from XML elements that hold one
 * child per component. Each reader gets its numbers through ReadComponent, which locates the child
 * with Child and parses its text; each value writer hands named components to Write, in the order
 * the matching reader expects. The transform methods combine these for three nested elements. No
 * state is kept between calls, and written elements come back unattached, so the caller has to
 * append them.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Platform;
using Balade.Platform.Scene;

namespace Balade.Core.Codecs;

/// <summary>
/// Reads and writes the small value elements of the application document: vectors, quaternions,
/// colours and transforms. Readers take components by child position (names are not looked at) and
/// raise on a missing or non-numeric component; the caller decides whether to log and skip.
/// </summary>
public static class VexXmlParserUtils
{
    // Invariant numbers with "," as a thousands separator: the format content has always been written in.
    private const NumberStyles NumberStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    /// <summary>
    /// Five decimals are kept, so a round trip loses precision: 0.1234567 is written as 0.12346,
    /// and a magnitude below 0.000005 comes back as zero.
    /// </summary>
    private const string NumberFormat = "0.00000";

    public static Vector2 ReadVector2(XmlNode pNode) =>
        new(ReadComponent(pNode, 0), ReadComponent(pNode, 1));

    public static Vector3 ReadVector3(XmlNode pNode) =>
        new(ReadComponent(pNode, 0), ReadComponent(pNode, 1), ReadComponent(pNode, 2));

    public static Vector4 ReadVector4(XmlNode pNode) =>
        new(ReadComponent(pNode, 0), ReadComponent(pNode, 1), ReadComponent(pNode, 2), ReadComponent(pNode, 3));

    public static Quaternion ReadQuaternion(XmlNode pNode) =>
        new(ReadComponent(pNode, 0), ReadComponent(pNode, 1), ReadComponent(pNode, 2), ReadComponent(pNode, 3));

    /// <summary>
    /// Alpha is required: a colour with only three child nodes raises for component 3.
    /// </summary>
    public static Color ReadColor(XmlNode pNode) =>
        new(ReadComponent(pNode, 0), ReadComponent(pNode, 1), ReadComponent(pNode, 2), ReadComponent(pNode, 3));

    /// <summary>Sets the world position, then the world rotation, then the local scale.</summary>
    public static void ReadTransform(XmlNode pNode, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Position = ReadVector3(Child(pNode, 0));
        // Each part is assigned as soon as it is read, so a bad rotation raises with the new
        // position already set and the old scale kept.
        transform.Rotation = ReadQuaternion(Child(pNode, 1));
        transform.LocalScale = ReadVector3(Child(pNode, 2));
    }

    public static XmlElement WriteVector2(Vector2 pVec2, XmlDocument pDoc, string name) =>
        Write(pDoc, name, ("x", pVec2.X), ("y", pVec2.Y));

    public static XmlElement WriteVector3(Vector3 pVec3, XmlDocument pDoc, string name) =>
        Write(pDoc, name, ("x", pVec3.X), ("y", pVec3.Y), ("z", pVec3.Z));

    public static XmlElement WriteVector4(Vector4 pVec4, XmlDocument pDoc, string name) =>
        Write(pDoc, name, ("x", pVec4.X), ("y", pVec4.Y), ("z", pVec4.Z), ("w", pVec4.W));

    public static XmlElement WriteQuaternion(Quaternion pQuat, XmlDocument pDoc, string name) =>
        Write(pDoc, name, ("x", pQuat.X), ("y", pQuat.Y), ("z", pQuat.Z), ("w", pQuat.W));

    public static XmlElement WriteColor(Color pCol, XmlDocument pDoc, string name) =>
        Write(pDoc, name, ("r", pCol.R), ("g", pCol.G), ("b", pCol.B), ("a", pCol.A));

    public static XmlElement WriteTransform(Transform pTransform, XmlDocument pDoc)
    {
        ArgumentNullException.ThrowIfNull(pTransform);
        ArgumentNullException.ThrowIfNull(pDoc);
        var element = pDoc.CreateElement("Transform");
        // ReadTransform finds these three by index 0, 1 and 2, so the append order is part of the
        // format.
        element.AppendChild(WriteVector3(pTransform.Position, pDoc, "position"));
        element.AppendChild(WriteQuaternion(pTransform.Rotation, pDoc, "rotation"));
        element.AppendChild(WriteVector3(pTransform.LocalScale, pDoc, "scale"));
        return element;
    }

    private static float ReadComponent(XmlNode pNode, int index)
    {
        var text = Child(pNode, index).InnerText;
        // Empty text fails here and raises; "1,234.5" gives 1234.5.
        if (!float.TryParse(text, NumberStyle, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"VexXmlParserUtils: component {index} of <{pNode.Name}> is not a number: '{text}'");
        }

        return value;
    }

    private static XmlNode Child(XmlNode pNode, int index)
    {
        ArgumentNullException.ThrowIfNull(pNode);
        // Every kind of node counts, so an XML comment placed before a component shifts its index;
        // nodes beyond the last index read are ignored.
        var children = pNode.ChildNodes;
        return index < children.Count
            ? children[index]!
            : throw new FormatException($"VexXmlParserUtils: <{pNode.Name}> has {children.Count} child nodes, component {index} is missing");
    }

    private static XmlElement Write(XmlDocument pDoc, string name, params ReadOnlySpan<(string Name, float Value)> components)
    {
        ArgumentNullException.ThrowIfNull(pDoc);
        var element = pDoc.CreateElement(name);
        foreach (var (childName, value) in components)
        {
            var child = pDoc.CreateElement(childName);
            // The invariant culture matters: a culture with a decimal comma would write 1.5 as
            // "1,50000", which ReadComponent would read as 150000.
            child.InnerText = value.ToString(NumberFormat, CultureInfo.InvariantCulture);
            element.AppendChild(child);
        }

        return element;
    }
}
