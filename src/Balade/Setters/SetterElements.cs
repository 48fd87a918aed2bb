using System.Xml;

namespace Balade.Setters;

/// <summary>Attribute reading shared by the setters: an absent attribute reads as the empty string.</summary>
internal static class SetterElements
{
    public static string Attribute(XmlElement element, string name) => element.GetAttribute(name);

    /// <summary>"true" or "false" in any letter case, blanks around allowed; anything else raises, naming the setter.</summary>
    public static bool ParseBoolean(string text, string operation)
    {
        if (bool.TryParse(text.Trim(), out var value))
        {
            return value;
        }

        throw new FormatException($"{operation}: '{text}' is not a boolean (true or false)");
    }
}
