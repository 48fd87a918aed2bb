using System.IO.Compression;
using System.IO.Hashing;

namespace Balade.Platform.Storage;

/// <summary>
/// Copies one ZIP entry's content while checking it against the central directory: the byte count must
/// equal the declared size and the CRC-32 the declared checksum (the BCL's reader checks neither, so a
/// flipped bit would pass unnoticed). A failure raises <see cref="InvalidDataException"/>.
/// </summary>
internal static class ZipEntryCopy
{
    public const int BufferSize = 1 << 20;

    /// <summary>Copies the entry into <paramref name="destination"/>; <paramref name="onBytes"/> hears of every chunk written.</summary>
    public static void CopyVerified(ZipArchiveEntry entry, Stream destination, byte[] buffer, Action<int>? onBytes = null)
    {
        var declared = entry.Length;
        var crc = new Crc32();
        long total = 0;
        using (var source = entry.Open())
        {
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > declared)
                {
                    throw new InvalidDataException($"holds more than its declared {declared} bytes");
                }

                crc.Append(buffer.AsSpan(0, read));
                destination.Write(buffer, 0, read);
                onBytes?.Invoke(read);
            }
        }

        if (total != declared)
        {
            throw new InvalidDataException($"holds {total} bytes instead of the declared {declared}");
        }

        var actual = crc.GetCurrentHashAsUInt32();
        if (actual != entry.Crc32)
        {
            throw new InvalidDataException($"CRC-32 mismatch (stored {entry.Crc32:x8}, content {actual:x8})");
        }
    }

    /// <summary>The entry's verified content; entries declaring more than <paramref name="maxBytes"/> are refused unread.</summary>
    public static byte[] ReadVerified(ZipArchiveEntry entry, long maxBytes)
    {
        if (entry.Length > maxBytes || entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"declares {entry.Length} bytes, over the limit of {maxBytes}");
        }

        var data = new byte[entry.Length];
        using var target = new MemoryStream(data, writable: true);
        CopyVerified(entry, target, new byte[(int)Math.Clamp(entry.Length, 1, 1 << 16)]);
        return data;
    }
}
