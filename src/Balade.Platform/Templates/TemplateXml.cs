/*
 * Reads single template elements strictly and turns what breaks the rules into a TemplateException
 * carrying the source name and a line. The reading methods return a fallback when an attribute is
 * absent, but throw when it is present and malformed; all of them build the exception through
 * Fail. CheckAttributes and ChildElements compare names with the lists their callers pass.
 * TryConvert and DirectText need no source, so they are static, and TryConvert returns its error
 * instead of throwing.
 */
using System.Globalization;
using System.Xml;
using Balade.Platform.Types;
using Balade.Platform.Xml;

namespace Balade.Platform.Templates;

/// <summary>The element-level rules of the template format: allowed attributes and children, flags, numbers, errors with lines.</summary>
internal sealed class TemplateXml(string source)
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private readonly string _source = source;

    /// <summary>
    /// Invariant conversion, except that a ',' in a single real number is refused: read with thousands
    /// separators, "1,5" would silently become 15.
    /// </summary>
    public static bool TryConvert(string? text, Type type, out object? value, out string error)
    {
        // Unwrapping first gives float? the same comma rule as float. The converter's real-number
        // style refuses "1,5" too; stopping here gives an error that names the right separator.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if ((t == typeof(float) || t == typeof(double) || t == typeof(decimal)) && text is not null && text.Contains(',', StringComparison.Ordinal))
        {
            value = null;
            error = $"'{text.Trim()}' is not a valid {t.Name} (the decimal separator is '.')";
            return false;
        }

        return ValueConverter.TryConvert(text, type, Invariant, out value, out error);
    }

    /// <summary>
    /// A present attribute never yields the fallback: an empty value for an int is an error. The
    /// cast relies on the converter returning null only for a nullable T.
    /// </summary>
    public T ReadAttribute<T>(XmlElement element, string name, T fallback)
    {
        var attribute = element.GetAttributeNode(name);
        if (attribute is null)
        {
            return fallback;
        }

        if (!ValueConverter.TryConvert(attribute.Value, typeof(T), Invariant, out var value, out var error))
        {
            throw Fail(attribute, $"'{name}': {error}");
        }

        return (T)value!;
    }

    /// <summary>
    /// Exact, case-sensitive match: "True" or " true" throws here, although ReadAttribute with bool
    /// accepts both.
    /// </summary>
    public bool ReadBool(XmlElement element, string name, bool fallback)
    {
        var attribute = element.GetAttributeNode(name);
        return attribute?.Value switch
        {
            null => fallback,
            "true" => true,
            "false" => false,
            _ => throw Fail(attribute, $"'{name}' must be \"true\" or \"false\", not \"{attribute.Value}\""),
        };
    }

    /// <summary>
    /// Spaces and a sign parse, so " 5 " gives 5, while "-1" and "32" parse but fail the range
    /// test.
    /// </summary>
    public int ReadLayer(XmlElement element)
    {
        var attribute = element.GetAttributeNode("layer");
        if (attribute is null)
        {
            return 0;
        }

        if (!int.TryParse(attribute.Value, NumberStyles.Integer, Invariant, out var layer) || layer is < 0 or > 31)
        {
            throw Fail(attribute, $"'layer' must be a whole number from 0 to 31, not \"{attribute.Value}\"");
        }

        return layer;
    }

    /// <summary>
    /// The DOM lists namespace declarations among the attributes, hence the xmlns exemptions. An
    /// empty list allows no other attribute, unlike in ChildElements, where it allows every
    /// element.
    /// </summary>
    public void CheckAttributes(XmlElement element, params string[] allowed)
    {
        foreach (XmlAttribute attribute in element.Attributes)
        {
            if (Array.IndexOf(allowed, attribute.Name) < 0 && attribute.Prefix != "xmlns" && attribute.Name != "xmlns")
            {
                throw Fail(attribute, $"unknown attribute '{attribute.Name}' on '{element.Name}'");
            }
        }
    }

    /// <summary>The child elements, each checked against the names allowed here; stray text is an error.</summary>
    public List<XmlElement> ChildElements(XmlElement parent, params string[] allowed)
    {
        var list = new List<XmlElement>();
        foreach (XmlNode child in parent.ChildNodes)
        {
            switch (child)
            {
                case XmlElement e:
                    if (allowed.Length > 0 && Array.IndexOf(allowed, e.Name) < 0)
                    {
                        throw Fail(e, $"unknown element '{e.Name}' in '{parent.Name}'");
                    }

                    list.Add(e);
                    break;
                // Comments and blank text match no case and are skipped. With an empty list, text
                // passes unchecked.
                case XmlText or XmlCDataSection when allowed.Length > 0 && parent.Name is not ("field" or "item")
                    && !string.IsNullOrWhiteSpace(child.Value):
                    throw Fail(parent, $"unexpected text in '{parent.Name}'");
            }
        }

        return list;
    }

    /// <summary>
    /// Joins pieces split by comments, so "ab", a comment and "cd" give "abcd". Text inside nested
    /// elements is left out, and nothing is trimmed.
    /// </summary>
    public static string DirectText(XmlElement element)
    {
        var text = string.Empty;
        foreach (XmlNode child in element.ChildNodes)
        {
            if (child is XmlText or XmlCDataSection or XmlSignificantWhitespace or XmlWhitespace)
            {
                text += child.Value;
            }
        }

        return text;
    }

    public TemplateException Fail(XmlNode? node, string problem)
    {
        var line = node is XmlAttribute { OwnerElement: { } owner } a && SafeXml.LineOf(a) == 0 ? SafeXml.LineOf(owner) : SafeXml.LineOf(node);
        return new TemplateException(_source, line, problem);
    }
}
