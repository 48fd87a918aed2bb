using System.Collections.Frozen;

namespace Balade.Core.Codecs;

/// <summary>Reads an enumeration member from its exact name, without raising.</summary>
public static class EnumExtensions
{
    /// <summary>
    /// True with the member whose name is exactly <paramref name="value"/> (case-sensitive); otherwise
    /// false with the zero value. Numbers and comma-separated flag lists are not member names.
    /// </summary>
    public static bool TryParse<TEnum>(string? value, out TEnum result)
        where TEnum : struct, Enum
    {
        if (value is not null && Members<TEnum>.ByName.TryGetValue(value, out result))
        {
            return true;
        }

        result = default;
        return false;
    }

    private static class Members<TEnum>
        where TEnum : struct, Enum
    {
        public static readonly FrozenDictionary<string, TEnum> ByName =
            Enum.GetNames<TEnum>().ToFrozenDictionary(name => name, Enum.Parse<TEnum>, StringComparer.Ordinal);
    }
}
