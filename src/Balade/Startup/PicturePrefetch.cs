using System.Collections.Concurrent;
using Balade.Platform.Assets;

namespace Balade.Startup;

/// <summary>
/// Decodes built-in pictures that the first frames are known to need on worker threads, while the window
/// opens; the loader's picture decoder then takes the decoded picture instead of decoding the same file on
/// the main thread. Each picture is handed out once and only for the very bytes it was decoded from; any
/// other file, and a prefetch that failed, decodes as before.
/// </summary>
public sealed class PicturePrefetch
{
    private readonly ConcurrentDictionary<string, Task<(byte[] Bytes, Texture2D Picture)>> _pending = new(StringComparer.OrdinalIgnoreCase);

    private PicturePrefetch()
    {
    }

    /// <summary>Starts decoding the pictures at <paramref name="resourcePaths"/> and puts the loader's picture decoder in front of them.</summary>
    public static PicturePrefetch Start(AssetLoader loader, IEnumerable<string> resourcePaths)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(resourcePaths);
        var prefetch = new PicturePrefetch();
        if (!loader.Decoders.TryGet(typeof(Texture2D), out var plain))
        {
            return prefetch;
        }

        foreach (var resourcePath in resourcePaths)
        {
            if (loader.Builtin.Find(resourcePath, plain.Extensions) is not { } file)
            {
                continue;
            }

            var name = Path.GetFileName(file);
            prefetch._pending[name] = Task.Run(() =>
            {
                var bytes = File.ReadAllBytes(file);
                return (bytes, ImageDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(name)));
            });
        }

        loader.Decoders.Register(new AssetDecoder(typeof(Texture2D), plain.Extensions, source => prefetch.Take(source) ?? plain.Decode(source)));
        return prefetch;
    }

    /// <summary>How many prefetched pictures have not been asked for yet.</summary>
    public int Pending => _pending.Count;

    /// <summary>Lets go of the pictures nobody asked for; those files decode as usual from now on.</summary>
    public void Clear() => _pending.Clear();

    private Texture2D? Take(AssetSource source)
    {
        if (!_pending.TryRemove(source.Name + source.Extension, out var decoding))
        {
            return null;
        }

        try
        {
            var (bytes, picture) = decoding.GetAwaiter().GetResult();
            return bytes.AsSpan().SequenceEqual(source.Bytes) ? picture : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The ordinary decoder reads the file again and reports what is wrong with it.
            return null;
        }
    }
}
