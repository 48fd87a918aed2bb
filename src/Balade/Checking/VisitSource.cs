namespace Balade.Checking;

/// <summary>
/// What a visit's source folder holds, as the packager publishes it and the checker reads it: NAME.config, the
/// version number in version.txt, assets of the types the app reads, and an optional universal/ folder.
/// </summary>
public static class VisitSource
{
    public const string VersionFileName = "version.txt";

    public const string UniversalFolderName = "universal";

    private static readonly HashSet<string> AssetExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".xml", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3", ".ttf", ".otf", ".txt", ".config",
    };

    /// <summary>Whether the app reads files with this extension (a visit may hold nothing else but notes, *.md).</summary>
    public static bool IsAssetExtension(string extension) => AssetExtensions.Contains(extension);
}
