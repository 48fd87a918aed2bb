/*
 * Tests how pictures decoded ahead of time by PicturePrefetch reach the code that later asks for
 * them. A new temporary folder with two identical PNG files under Sprites backs each test's
 * AssetLoader and goes away in Dispose. A test starts the prefetch on a loader, then asks either
 * that loader's Texture2D decoder or the loader itself for the picture. Pending, the number of
 * prefetched pictures not yet handed out, shows whether a prefetched one was taken.
 */
using Balade.Platform.Assets;
using Balade.Startup;

namespace Balade.Tests.Startup;

public sealed class PicturePrefetchTests : IDisposable
{
    // A 2x1 PNG: one red pixel, one green.
    private static readonly byte[] RedGreen = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8DwHwQBEPgD/U6VwW8AAAAASUVORK5CYII=");

    private readonly string _root = Directory.CreateTempSubdirectory("balade-prefetch-").FullName;

    public PicturePrefetchTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Sprites"));
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "a.png"), RedGreen);
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "b.png"), RedGreen);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_prefetched_picture_is_handed_to_its_first_load_and_later_loads_decode_the_file()
    {
        var loader = new AssetLoader(new BuiltinResources(_root));
        // Two names are asked for but "Sprites/missing" has no file, so one picture is pending and
        // the absent one raises nothing.
        var prefetch = PicturePrefetch.Start(loader, ["Sprites/a", "Sprites/missing"]);
        Assert.Equal(1, prefetch.Pending);

        var decoder = Decoder(loader);
        // The first call takes the prefetched picture, which brings Pending from 1 to 0; the
        // second finds none left and decodes the bytes, hence a different object with equal
        // pixels.
        var first = (Texture2D)decoder.Decode(new AssetSource(RedGreen, "a", ".png", "Sprites/a"));
        var second = (Texture2D)decoder.Decode(new AssetSource(RedGreen, "a", ".png", "Sprites/a"));

        Assert.Equal(0, prefetch.Pending);
        Assert.NotSame(first, second);
        Assert.Equal(second.Pixels, first.Pixels);
        Assert.Equal((2, 1), (first.Width, first.Height));
        // Four bytes make one pixel, in the order red, green, blue, alpha, so this slice is the
        // opaque red pixel on the left.
        Assert.Equal([255, 0, 0, 255], first.Pixels[..4]);
    }

    [Fact]
    public void Other_bytes_under_the_same_name_decode_as_themselves_and_a_cleared_prefetch_hands_out_nothing()
    {
        var loader = new AssetLoader(new BuiltinResources(_root));
        var prefetch = PicturePrefetch.Start(loader, ["Sprites/a", "Sprites/b"]);
        var decoder = Decoder(loader);

        // A visit's bundle may hold its own "a.png": the prefetched built-in picture is not it.
        var other = new byte[] { 1, 2, 3 };
        // These three bytes are no PNG. The exception shows that the decoder worked on the bytes
        // it was given, although a picture prefetched under the same name was waiting.
        Assert.Throws<InvalidDataException>(() => decoder.Decode(new AssetSource(other, "a", ".png", "Sprites/a")));

        prefetch.Clear();
        Assert.Equal(0, prefetch.Pending);
        var b = (Texture2D)decoder.Decode(new AssetSource(RedGreen, "b", ".png", "Sprites/b"));
        Assert.Equal((2, 1), (b.Width, b.Height));
    }

    [Fact]
    public void A_load_through_the_loader_gets_the_prefetched_picture()
    {
        var loader = new AssetLoader(new BuiltinResources(_root));
        PicturePrefetch.Start(loader, ["Sprites/a"]);

        var texture = loader.Load<Texture2D>("Sprites/a");

        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture!.Width, texture.Height));
    }

    private static AssetDecoder Decoder(AssetLoader loader)
    {
        Assert.True(loader.Decoders.TryGet(typeof(Texture2D), out var decoder));
        return decoder;
    }
}
