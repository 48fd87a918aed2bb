/*
 * Turns text into a boxed value of a type chosen at run time. TryConvert deals with nullable types
 * and strings, trims the rest and hands it to Convert, which picks the branch for the type and
 * uses ParseNumber or Components for the numeric parts. Those helpers signal bad text with
 * FormatException, which TryConvert turns into its error result. IsSupported answers for a type
 * without converting, so its list has to stay in step with the branches of Convert.
 */
using System.Globalization;
using System.Numerics;

namespace Balade.Platform.Types;

/// <summary>
/// Converts text to the value types that content can set by name: text, integers, reals, booleans,
/// enumerations (exact member name), vectors, quaternions and colours. Numbers are read in the format
/// the caller gives (the invariant one for stored values, the current one for what a person typed).
/// Vector components are separated by ';' or white space, and also by ',' when ',' is not the decimal
/// separator; surrounding parentheses are allowed. A colour is #RGB, #RGBA, #RRGGBB, #RRGGBBAA or its
/// channels from 0 to 1.
/// </summary>
public static class ValueConverter
{
    public static bool IsSupported(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(string) || type.IsEnum || type == typeof(bool) || IsNumber(type)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
            || type == typeof(Quaternion) || type == typeof(Color);
    }

    /// <summary>
    /// A null value with a true result occurs only for blank text and a nullable type. A null type
    /// is a caller's mistake and throws.
    /// </summary>
    public static bool TryConvert(string? text, Type type, IFormatProvider format, out object? value, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        value = null;
        error = string.Empty;
        var underlying = Nullable.GetUnderlyingType(type);
        // For int?, blank text gives null and "7" gives a boxed int 7, which unboxes to int? as
        // well.
        if (underlying is not null)
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                return true;
            }

            type = underlying;
        }

        // Handled before the trim, so a string keeps its leading and trailing white space.
        if (type == typeof(string))
        {
            value = text ?? string.Empty;
            return true;
        }

        text = text?.Trim() ?? string.Empty;
        try
        {
            value = Convert(text, type, format);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        catch (OverflowException)
        {
            error = $"'{text}' is out of range for {type.Name}";
            return false;
        }

        if (value is null)
        {
            error = $"'{text}' cannot be read as {type.Name}";
            return false;
        }

        return true;
    }

    private static object? Convert(string text, Type type, IFormatProvider format)
    {
        if (type.IsEnum)
        {
            // Names are compared one by one because Enum.Parse alone would also accept numbers
            // such as "3" and lists such as "A, B".
            foreach (var name in Enum.GetNames(type))
            {
                if (string.Equals(name, text, StringComparison.Ordinal))
                {
                    return Enum.Parse(type, name);
                }
            }

            throw new FormatException($"'{text}' is not a member of {type.Name}");
        }

        if (type == typeof(bool))
        {
            // Ignores case, so "TRUE" passes, but "1" and "yes" do not.
            return bool.TryParse(text, out var b) ? b : throw new FormatException($"'{text}' is not true or false");
        }

        if (IsNumber(type))
        {
            return ParseNumber(text, type, format);
        }

        if (type == typeof(Color))
        {
            if (text.StartsWith('#'))
            {
                return Color.TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not an HTML colour");
            }

            // Three channels leave alpha at 1: "1;0.5;0" gives an opaque colour.
            var ch = Components(text, format, 3, 4);
            return new Color(ch[0], ch[1], ch[2], ch.Length > 3 ? ch[3] : 1f);
        }

        if (type == typeof(Vector2))
        {
            var v = Components(text, format, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = Components(text, format, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = Components(text, format, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            // The order is x, y, z, w, so "0;0;0;1" is the identity rotation.
            var v = Components(text, format, 4, 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        throw new FormatException($"values of type {type.Name} cannot be set from text");
    }

    /// <summary>
    /// Guards ParseNumber, whose last arm reads every remaining type as decimal. A type added here
    /// needs its own arm there, or its value would be boxed as a decimal.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
        || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    private static object ParseNumber(string text, Type type, IFormatProvider format)
    {
        const NumberStyles integer = NumberStyles.Integer;
        // No thousands separators: "1,5" must not silently read as fifteen.
        const NumberStyles real = NumberStyles.Float;
        // Each arm boxes its own type, as the unboxing cast in TemplateXml.ReadAttribute requires.
        // Out-of-range text such as "300" for a byte fails TryParse and ends as "not a valid
        // Byte". For reals, "1e50" parses to an infinite float and "NaN" parses as well, so
        // IsFinite turns both down.
        object? result = type switch
        {
            _ when type == typeof(int) => int.TryParse(text, integer, format, out var i) ? i : null,
            _ when type == typeof(long) => long.TryParse(text, integer, format, out var l) ? l : null,
            _ when type == typeof(short) => short.TryParse(text, integer, format, out var s) ? s : null,
            _ when type == typeof(byte) => byte.TryParse(text, integer, format, out var b) ? b : null,
            _ when type == typeof(uint) => uint.TryParse(text, integer, format, out var u) ? u : null,
            _ when type == typeof(float) => float.TryParse(text, real, format, out var f) && float.IsFinite(f) ? f : null,
            _ when type == typeof(double) => double.TryParse(text, real, format, out var d) && double.IsFinite(d) ? d : null,
            _ => decimal.TryParse(text, real, format, out var m) ? m : null,
        };
        return result ?? throw new FormatException($"'{text}' is not a valid {type.Name}");
    }

    /// <summary>
    /// Splits text into min to max finite floats. Under the invariant format "(1, 2, 3)" loses its
    /// parentheses and gives 1, 2 and 3.
    /// </summary>
    private static float[] Components(string text, IFormatProvider format, int min, int max)
    {
        var body = text.Trim();
        if (body.StartsWith('(') && body.EndsWith(')'))
        {
            body = body[1..^1];
        }

        var decimalSeparator = NumberFormatInfo.GetInstance(format).NumberDecimalSeparator;
        // A ';' anywhere makes it the sole separator. Without one, a format with a decimal comma
        // splits on blanks only, so "1,5 2" gives 1.5 and 2 instead of three parts.
        char[] separators = body.Contains(';', StringComparison.Ordinal)
            ? [';']
            : decimalSeparator == "," ? [' ', '\t'] : [',', ' ', '\t'];
        // Empty parts are dropped before counting, so the space after a comma in "1, 2" adds no
        // component.
        var parts = body.Split(separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < min || parts.Length > max)
        {
            throw new FormatException(min == max
                ? $"'{text}' must have {min} components"
                : $"'{text}' must have {min} to {max} components");
        }

        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // The message quotes both the failing part and the whole text, so the bad component
            // can be found in a long value.
            if (!float.TryParse(parts[i], NumberStyles.Float, format, out values[i]) || !float.IsFinite(values[i]))
            {
                throw new FormatException($"'{parts[i]}' in '{text}' is not a number");
            }
        }

        return values;
    }
}
