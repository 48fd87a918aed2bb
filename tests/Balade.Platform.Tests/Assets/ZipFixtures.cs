/*
 * Builds archives in memory, either from raw bytes or from text stored as UTF-8, and damages one
 * byte of a finished archive on request.
 */
using System.IO.Compression;

namespace Balade.Platform.Tests.Assets;

/// <summary>Builds ZIP archives for the tests, including broken ones.</summary>
public static class ZipFixtures
{
    public static byte[] Create(IEnumerable<(string Name, byte[] Data)> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes the ZIP directory at the end, so this must happen before
        // the buffer is copied out.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = archive.CreateEntry(name, level);
                // A name ending in a slash is a folder entry, and its data is ignored.
                if (!name.EndsWith('/'))
                {
                    using var stream = entry.Open();
                    stream.Write(data);
                }
            }
        }

        return buffer.ToArray();
    }

    public static byte[] Create(params (string Name, string Text)[] entries) =>
        Create(entries.Select(e => (e.Name, System.Text.Encoding.UTF8.GetBytes(e.Text))));

    /// <summary>Flips one byte inside the stored data of an uncompressed entry whose content is <paramref name="content"/>.</summary>
    public static byte[] FlipByteOf(byte[] archive, byte[] content)
    {
        var copy = (byte[])archive.Clone();
        // Finds the first match of the content, which must therefore be stored uncompressed.
        var at = copy.AsSpan().IndexOf(content);
        Assert.True(at >= 0, "the entry's stored bytes were not found");
        // Flips one bit of the middle byte; the length and the recorded checksum stay, so the two
        // no longer agree.
        copy[at + (content.Length / 2)] ^= 0x20;
        return copy;
    }
}
