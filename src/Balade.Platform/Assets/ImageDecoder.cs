using StbImageSharp;

namespace Balade.Platform.Assets;

/// <summary>Decodes PNG and JPEG files (and the other formats stb_image reads) to RGBA textures, with no window.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// From this many bytes of RGBA (a 1024×512 picture) a PNG is not decoded as it loads: its rows go to the
    /// backend a band at a time when first drawn, so the decoded picture and the GPU's copy are never both in memory.
    /// A page's photo (1280×720) qualifies: decoded as it loads, its pixels would wait in memory until drawn, and a
    /// screen closed as a panorama opens is drawn once more in the panorama's first frame, the largest moment of a visit.
    /// Decoding a band as it goes up costs the drawing thread a few milliseconds once, at the first drawing.
    /// </summary>
    public const long StreamedBytes = 2L << 20;

    /// <summary>Decodes <paramref name="encoded"/>; a file that is not a picture raises <see cref="InvalidDataException"/>.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        if (encoded.IsEmpty)
        {
            throw new InvalidDataException($"'{name}' is empty, not a picture");
        }

        return DecodeOwned(encoded.ToArray(), name);
    }

    /// <summary>
    /// Decodes <paramref name="file"/>, which the caller hands over: it is kept as it is to decode the picture again,
    /// not copied, so it must not change afterwards. A loader's freshly read file is such an array.
    /// </summary>
    public static Texture2D DecodeOwned(byte[] file, string name = "")
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length == 0)
        {
            throw new InvalidDataException($"'{name}' is empty, not a picture");
        }

        if (PngRowDecoder.TryReadSize(file, out var w, out var h) && (long)w * h * 4 >= StreamedBytes)
        {
            return new Texture2D(w, h, () => Read(file, name).Pixels, (rows, sink) => PngRowDecoder.TryStream(file, rows, sink)) { Name = name };
        }

        var (width, height, pixels) = Read(file, name);

        // The file is a fraction of its pixels' size: kept, it lets the picture drop its pixels once uploaded.
        return new Texture2D(width, height, pixels, () => Read(file, name).Pixels) { Name = name };
    }

    public static bool TryDecode(ReadOnlySpan<byte> encoded, string name, out Texture2D? texture, out string error)
    {
        try
        {
            texture = Decode(encoded, name);
            error = string.Empty;
            return true;
        }
        catch (InvalidDataException e)
        {
            texture = null;
            error = e.Message;
            return false;
        }
    }

    private static (int Width, int Height, byte[] Pixels) Read(byte[] file, string name)
    {
        if (PngRowDecoder.TryDecode(file, out var width, out var height, out var rgba))
        {
            return (width, height, rgba);
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"'{name}' is not a picture that can be read: {e.Message}", e);
        }

        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"'{name}' is not a picture that can be read");
        }

        return (image.Width, image.Height, image.Data);
    }
}
