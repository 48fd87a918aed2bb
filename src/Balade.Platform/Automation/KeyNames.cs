using Balade.Platform.Input;

namespace Balade.Platform.Automation;

/// <summary>Key names as scripts write them: the <see cref="Key"/> names in any case, single letters and digits, and a few usual aliases.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["back"] = Key.Escape,
        ["return"] = Key.Enter,
        ["shift"] = Key.LeftShift,
        ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl,
        ["alt"] = Key.LeftAlt,
        ["del"] = Key.Delete,
        ["pgup"] = Key.PageUp,
        ["pgdn"] = Key.PageDown,
        ["+"] = Key.Plus,
        ["-"] = Key.Minus,
    };

    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }

        name = name.Trim();
        if (Aliases.TryGetValue(name, out key))
        {
            return true;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }

        // Enum.TryParse also takes numbers ("3" would be the fourth key): only names count.
        return !char.IsAsciiDigit(name[0]) && name[0] != '-' && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None
            && Enum.IsDefined(key);
    }
}
