using System.Buffers;
using System.Text.Unicode;

namespace Balade.Platform.Storage;

/// <summary>
/// Decodes UTF-8 without repairing it: a byte sequence that is not UTF-8 is reported with its offset instead
/// of becoming "\uFFFD" in the text (a title would otherwise read "Parc \uFFFD\uFFFD des Solvanes" without a word in the log).
/// A leading byte order mark is dropped.
/// </summary>
public static class StrictUtf8
{
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text, out long invalidOffset)
    {
        var skipped = bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var source = bytes[skipped..];
        var buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, source.Length));
        try
        {
            var status = Utf8.ToUtf16(source, buffer, out var read, out var written, replaceInvalidSequences: false, isFinalBlock: true);
            if (status != OperationStatus.Done)
            {
                text = string.Empty;
                invalidOffset = skipped + read;
                return false;
            }

            text = new string(buffer, 0, written);
            invalidOffset = -1;
            return true;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>The text, or an <see cref="InvalidDataException"/> naming <paramref name="sourceName"/> and the offset of the first bad byte.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string sourceName) =>
        TryDecode(bytes, out var text, out var offset)
            ? text
            : throw new InvalidDataException(Describe(sourceName, offset));

    public static string Describe(string sourceName, long offset) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{sourceName}: not valid UTF-8 at byte {offset}");
}
