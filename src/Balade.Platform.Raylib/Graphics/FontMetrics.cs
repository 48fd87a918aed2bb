using System.Buffers.Binary;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// Vertical metrics of a TrueType/OpenType file, read from its 'head' and 'hhea' tables. raylib sizes
/// glyphs so that ascent to descent spans the requested pixel size; the engine's sizes are em sizes, as
/// in every text layout the content was written for, so the backend converts with <see cref="HeightPerEm"/>.
/// </summary>
internal readonly record struct FontMetrics(int UnitsPerEm, int Ascent, int Descent, int LineGap)
{
    /// <summary>Metrics used when a file cannot be read: a typical sans serif.</summary>
    public static FontMetrics Fallback { get; } = new(1000, 800, -200, 0);

    /// <summary>Ascent to descent, in ems.</summary>
    public float HeightPerEm => (Ascent - Descent) / (float)UnitsPerEm;

    /// <summary>Baseline to baseline, in ems.</summary>
    public float LineHeightPerEm => (Ascent - Descent + LineGap) / (float)UnitsPerEm;

    /// <summary>Top of the line to the baseline, in ems.</summary>
    public float AscentPerEm => Ascent / (float)UnitsPerEm;

    public static bool TryRead(ReadOnlySpan<byte> font, out FontMetrics metrics)
    {
        metrics = Fallback;
        if (!TryFindTable(font, "head"u8, out var head) || head.Length < 20 ||
            !TryFindTable(font, "hhea"u8, out var hhea) || hhea.Length < 10)
        {
            return false;
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        if (unitsPerEm is < 16 or > 16384 || ascent <= descent)
        {
            return false;
        }

        metrics = new FontMetrics(unitsPerEm, ascent, descent, Math.Max((short)0, lineGap));
        return true;
    }

    private static bool TryFindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        if (font.Length < 12)
        {
            return false;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > font.Length)
            {
                return false;
            }

            if (!font.Slice(record, 4).SequenceEqual(tag))
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 12)..]);
            if (offset > (uint)font.Length || length > (uint)font.Length - offset)
            {
                return false;
            }

            table = font.Slice((int)offset, (int)length);
            return true;
        }

        return false;
    }
}
