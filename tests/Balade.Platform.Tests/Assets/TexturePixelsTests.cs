/*
 * Checks when a Texture2D may drop its pixels and how it gives them back. A picture decoded from a
 * file can be decoded again, so its pixels may go until they are read; a change, KeepPixels or the
 * lack of a source forbids that. Large PNGs go further: they load without pixels and can stream
 * rows straight from the file.
 */
using Balade.Platform.Assets;

namespace Balade.Platform.Tests.Assets;

/// <summary>A picture lets go of its pixels only when it can give the very same ones back.</summary>
public sealed class TexturePixelsTests
{
    private static readonly byte[] Gradient = TestPng.Create(5, 3, (x, y) => ((byte)(x * 50), (byte)(y * 80), 7, (byte)(255 - x)));

    public static TheoryData<string, bool> Cases => new()
    {
        { "decoded", true },
        { "decoded, kept", false },
        { "decoded, changed in place", false },
        { "made from pixels", false },
        { "solid", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_unchanged_decoded_picture_drops_its_pixels_and_a_reader_gets_them_back(string kind, bool drops)
    {
        var texture = Make(kind);
        // The copy is taken before dropping, since reading Pixels afterwards may hand back a newly
        // decoded array.
        var before = texture.Pixels.ToArray();

        Assert.Equal(drops, texture.DropPixels());
        Assert.Equal(!drops, texture.HasPixels);

        // Reading Pixels restores them when they were dropped, which is why HasPixels must be true
        // on the next line in every case.
        Assert.Equal(before, texture.Pixels);
        Assert.True(texture.HasPixels);
        Assert.Equal(drops, texture.DropPixels());
    }

    [Fact]
    public void A_dropped_picture_changed_by_a_reader_keeps_the_change()
    {
        var texture = ImageDecoder.Decode(Gradient, "gradient");
        Assert.True(texture.DropPixels());

        texture.Pixels[0] = 201;
        // The write alone goes into a plain array, so this call is what tells the texture. The
        // gradient's first byte is 0, so 201 could not survive a second decode.
        texture.MarkChanged();

        Assert.False(texture.DropPixels());
        Assert.Equal(201, texture.Pixels[0]);
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void A_large_png_loads_without_its_pixels_and_streams_them_or_gives_them_whole_to_a_reader()
    {
        // 1024×512 is the first size streamed; one colour a row keeps the file small.
        var file = TestPng.Create(1024, 512, (x, y) => ((byte)y, (byte)(y >> 8), (byte)(x >> 4), 255));
        var texture = ImageDecoder.Decode(file, "large");

        Assert.False(texture.HasPixels);
        Assert.True(texture.CanStreamRows);
        var streamed = new byte[1024 * 512 * 4];
        // Places each band by its first row, at 1024 pixels of 4 bytes a row. Streaming must not
        // leave the pixels in the texture.
        Assert.True(texture.TryStreamRows(256, (first, _, rgba) => rgba.CopyTo(streamed.AsSpan(first * 1024 * 4))));
        Assert.False(texture.HasPixels);

        Assert.Equal(streamed, texture.Pixels);
        // Red holds the low byte of y, so a pixel in row 7 must read 7.
        Assert.Equal((byte)7, texture.Pixels[((7 * 1024) + 5) * 4]);

        // Read once, the pixels are there: the backend uploads them as any picture's, and drops them after.
        Assert.False(texture.CanStreamRows);
        Assert.True(texture.DropPixels());
        Assert.True(texture.CanStreamRows);
    }

    [Fact]
    public void A_smaller_picture_is_decoded_as_it_loads()
    {
        // One pixel narrower than the streamed size above, to pin the limit from below.
        var texture = ImageDecoder.Decode(TestPng.Solid(1023, 512, 1, 2, 3), "smaller");

        Assert.True(texture.HasPixels);
        Assert.False(texture.CanStreamRows);
    }

    private static Texture2D Make(string kind)
    {
        switch (kind)
        {
            case "decoded":
                return ImageDecoder.Decode(Gradient, "gradient");
            case "decoded, kept":
                // It has a function that restores the same pixels, so KeepPixels is what stops the
                // drop.
                return new Texture2D(1, 1, [1, 2, 3, 4], () => [1, 2, 3, 4]) { KeepPixels = true };
            case "decoded, changed in place":
                var changed = ImageDecoder.Decode(Gradient, "gradient");
                changed.Pixels[1] = 9;
                changed.MarkChanged();
                return changed;
            case "made from pixels":
                return new Texture2D(1, 1, [1, 2, 3, 4]);
            default:
                return Texture2D.Solid(2, 2, Color.White);
        }
    }
}
