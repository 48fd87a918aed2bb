using System.Globalization;
using System.Numerics;

namespace VEXALO;

/// <summary>Numbers of the element format: always the invariant format ("." as decimal separator).</summary>
public static class VexUtils
{
    private static readonly Vector4 Fallback = new(0, 0, 1, 1);

    /// <summary>The decimal number, or 0 (and an error line) when the text is not one.</summary>
    public static float parseFloat(string pValueStr)
    {
        if (TryParseFloat(pValueStr, out var value))
        {
            return value;
        }

        Error($"Value: {pValueStr} - not a decimal number");
        return 0;
    }

    /// <summary>A decimal number in the invariant format; "NaN" and infinities count as numbers here, callers refuse them.</summary>
    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite decimal number in the invariant format.</summary>
    public static bool TryParseFinite(string? text, out float value) => TryParseFloat(text, out value) && float.IsFinite(value);

    /// <summary>An integer in the invariant format.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Four numbers separated by ";"; a wrong count is reported, and fewer than four or a non-number gives (0, 0, 1, 1).</summary>
    public static Vector4 parseVector4(string pValues)
    {
        var parts = (pValues ?? string.Empty).Split(';');
        if (parts.Length != 4)
        {
            Error("parseVector4 - wrong arguments count: " + parts.Length.ToString(CultureInfo.InvariantCulture));
        }

        if (parts.Length < 4)
        {
            Error($"parseVector4: '{pValues}' has fewer than four numbers");
            return Fallback;
        }

        var v = new float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!TryParseFinite(parts[i], out v[i]))
            {
                Error($"parseVector4: '{parts[i]}' is not a number");
                return Fallback;
            }
        }

        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    private static void Error(string message) => VexApp.mInstance?.Engine.Log.Error(message);
}
