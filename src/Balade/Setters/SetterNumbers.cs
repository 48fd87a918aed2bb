using System.Globalization;
using System.Xml;

namespace Balade.Setters;

/// <summary>Numbers of setter elements: written in the device's own number format, unlike value elements.</summary>
internal static class SetterNumbers
{
    /// <summary>
    /// The number in the child element of that name. A missing child or a value that is no number raises,
    /// naming the setter: the dispatch that sent the element stops.
    /// </summary>
    public static float Child(XmlElement element, string child, string operation)
    {
        if (element[child] is not { } node)
        {
            throw new FormatException($"{operation}: the element '{element.Name}' has no child '{child}'");
        }

        if (!float.TryParse(node.InnerText.Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out var value))
        {
            throw new FormatException($"{operation}: '{node.InnerText}' in '{child}' is not a number");
        }

        return value;
    }
}
