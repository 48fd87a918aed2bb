namespace Balade.Core.Package;

/// <summary>
/// The media type of each kind of file the content server publishes, by extension (any letter case). A file of
/// another kind is not served at all: an unknown extension must not turn an unexpected file into a download.
/// </summary>
internal static class ContentTypes
{
    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        // The package's own files: version text, visit document, bundle archives.
        [".dat"] = "text/plain",
        [".config"] = "application/xml",
        [".android"] = "application/zip",

        // The usual web types, named as the ASP.NET static file server names them (the server this one replaced).
        [".txt"] = "text/plain",
        [".xml"] = "text/xml",
        [".json"] = "application/json",
        [".html"] = "text/html",
        [".htm"] = "text/html",
        [".css"] = "text/css",
        [".csv"] = "text/csv",
        [".zip"] = "application/x-zip-compressed",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".svg"] = "image/svg+xml",
        [".webp"] = "image/webp",
        [".bmp"] = "image/bmp",
        [".ico"] = "image/x-icon",
        [".wav"] = "audio/wav",
        [".mp3"] = "audio/mpeg",
        [".ogg"] = "video/ogg",
        [".mp4"] = "video/mp4",
        [".ttf"] = "application/x-font-ttf",
        [".otf"] = "font/otf",
        [".pdf"] = "application/pdf",
    };

    /// <summary>The media type of the file at <paramref name="path"/>, else null when its kind is not published.</summary>
    public static string? Of(string path) => ByExtension.GetValueOrDefault(Path.GetExtension(path));

    /// <summary>The extensions published, with their types (for checking the table).</summary>
    public static IReadOnlyDictionary<string, string> All => ByExtension;
}
