/*
 * Holds a colour as four floats and converts it to and from bytes, vectors and hex text.
 * TryParseHex turns its digits into bytes and hands them to FromBytes, while ToHex goes through
 * ToBytes, so both directions share the 255 scale. Channels are stored as given: values outside 0
 * to 1 survive construction and multiplication, and are limited only when converted to bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Balade.Platform;

/// <summary>A colour with float channels from 0 to 1, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a t of 1.5 would carry the result past b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Reads #RGB, #RGBA, #RRGGBB and #RRGGBBAA (the leading # is required).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#')
        {
            return false;
        }

        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<byte> c = stackalloc byte[4];
            // Alpha starts opaque for three digits; a fourth digit overwrites it in the loop.
            c[3] = 255;
            for (var i = 0; i < hex.Length; i++)
            {
                var v = HexDigit(hex[i]);
                if (v < 0)
                {
                    return false;
                }

                // Repeats the digit in both halves of the byte: A is 10, giving 170 (0xAA), and F
                // gives 255.
                c[i] = (byte)((v * 16) + v);
            }

            color = FromBytes(c[0], c[1], c[2], c[3]);
            return true;
        }

        if (hex.Length is 6 or 8)
        {
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Makes room for an opaque alpha, so both lengths unpack with the same shifts:
                // 336699 becomes 0x336699FF.
                value = (value << 8) | 0xFF;
            }

            color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
            return true;
        }

        return false;
    }

    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>
    /// Rounds first, then clamps. An exact half goes to the even neighbour, so 0.5 becomes 127.5
    /// and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
