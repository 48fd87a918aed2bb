using System.Globalization;
using Balade.Platform;

namespace Balade.Core.Resources;

/// <summary>
/// The size file beside a picture's bundle: fields separated by single spaces, the third and fourth being
/// the picture's width and height in pixels (the first two are not read).
/// </summary>
internal static class BundleSizeFile
{
    private const long MaxBytes = 4096;

    /// <summary>True with the sizes when the file exists and has at least four fields; a file that does not give two positive whole numbers is logged and ignored.</summary>
    public static bool TryRead(Engine engine, string path, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(path))
        {
            return false;
        }

        string text;
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                engine.Log.Warning($"VexDownload.readSizes: {path} is larger than {MaxBytes} bytes; it is ignored");
                return false;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"VexDownload.readSizes: {path} cannot be read: {e.Message}");
            return false;
        }

        var fields = text.Split(' ');
        if (fields.Length < 4)
        {
            return false;
        }

        if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            || width <= 0 || height <= 0)
        {
            engine.Log.Warning($"VexDownload.readSizes: {path} does not give a width and a height in pixels: '{text.Trim()}'");
            width = height = 0;
            return false;
        }

        return true;
    }
}
