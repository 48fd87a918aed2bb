using System.Collections.Frozen;
using Balade.Platform;

namespace Balade.Setters;

/// <summary>
/// HTML colours as content writes them: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" (hexadecimal digits), or
/// one of these names, in any letter case: red, cyan, blue, darkblue, lightblue, purple, yellow, lime,
/// fuchsia, white, silver, grey, black, orange, brown, maroon, green, olive, navy, teal, aqua, magenta.
/// That is the list of the UI toolkit the documents were first written for, so documents using it keep
/// their colours; "gray" and the other CSS names are not in it.
/// </summary>
public static class HtmlColors
{
    private static readonly FrozenDictionary<string, Color> Names = new Dictionary<string, Color>
    {
        ["red"] = Color.FromBytes(0xFF, 0x00, 0x00),
        ["cyan"] = Color.FromBytes(0x00, 0xFF, 0xFF),
        ["blue"] = Color.FromBytes(0x00, 0x00, 0xFF),
        ["darkblue"] = Color.FromBytes(0x00, 0x00, 0xA0),
        ["lightblue"] = Color.FromBytes(0xAD, 0xD8, 0xE6),
        ["purple"] = Color.FromBytes(0x80, 0x00, 0x80),
        ["yellow"] = Color.FromBytes(0xFF, 0xFF, 0x00),
        ["lime"] = Color.FromBytes(0x00, 0xFF, 0x00),
        ["fuchsia"] = Color.FromBytes(0xFF, 0x00, 0xFF),
        ["white"] = Color.FromBytes(0xFF, 0xFF, 0xFF),
        ["silver"] = Color.FromBytes(0xC0, 0xC0, 0xC0),
        ["grey"] = Color.FromBytes(0x80, 0x80, 0x80),
        ["black"] = Color.FromBytes(0x00, 0x00, 0x00),
        ["orange"] = Color.FromBytes(0xFF, 0xA5, 0x00),
        ["brown"] = Color.FromBytes(0xA5, 0x2A, 0x2A),
        ["maroon"] = Color.FromBytes(0x80, 0x00, 0x00),
        ["green"] = Color.FromBytes(0x00, 0x80, 0x00),
        ["olive"] = Color.FromBytes(0x80, 0x80, 0x00),
        ["navy"] = Color.FromBytes(0x00, 0x00, 0x80),
        ["teal"] = Color.FromBytes(0x00, 0x80, 0x80),
        ["aqua"] = Color.FromBytes(0x00, 0xFF, 0xFF),
        ["magenta"] = Color.FromBytes(0xFF, 0x00, 0xFF),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>The colour names accepted, in lower case.</summary>
    public static IReadOnlyCollection<string> KnownNames => Names.Keys;

    /// <summary>True with the colour when the text (blanks around allowed) is a hexadecimal colour or a known name.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed))
        {
            color = default;
            return false;
        }

        if (trimmed[0] == '#')
        {
            return Color.TryParseHex(trimmed, out color);
        }

        return Names.TryGetValue(trimmed, out color);
    }

    /// <summary>
    /// A tint for the text and image setters: absent when the text does not parse, and also for fully
    /// transparent black, which those setters use to mean "no colour".
    /// </summary>
    public static Color? Tint(string? text) =>
        TryParse(text, out var color) && color != Color.Clear ? color : null;
}
