using Balade.Core.Resources;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Storage;

namespace Balade.Switches;

/// <summary>
/// A page of a visit shown in the system's browser: a text asset of the visit (HTML kept as ".txt" in the
/// package) written once into the data directory's "pages" folder, so that the browser opens a plain file
/// that the URL policy accepts. The resource path is checked before it becomes a file name.
/// </summary>
public static class LocalPage
{
    public const string FolderName = "pages";

    /// <summary>A resource path (lower-case segments of letters, digits, '_' or '-') as opposed to a URL.</summary>
    public static bool IsResourcePath(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            return false;
        }

        var segments = link.Split('/');
        return segments.Length >= 2 && segments.All(s => s.Length > 0 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-'));
    }

    /// <summary>The file URI of the written page, or null (logged) when the asset or the data directory is missing.</summary>
    public static string? Publish(Engine engine, string resourcePath)
    {
        if (!IsResourcePath(resourcePath))
        {
            engine.Log.Error($"LocalPage.Publish: '{resourcePath}' is not a resource path");
            return null;
        }

        if (engine.Services.Get<DataDirectory>() is not { } data)
        {
            engine.Log.Error($"LocalPage.Publish: there is no data directory; '{resourcePath}' is not shown");
            return null;
        }

        var load = new VexDownload<TextAsset>(engine);
        load.StartDownloadSynchrone(resourcePath);
        if (load.mResource?.mValue is not { } page)
        {
            engine.Log.Error($"LocalPage.Publish: no page found at '{resourcePath}'");
            return null;
        }

        try
        {
            var file = data.GetPath(FolderName + "/" + resourcePath + ".html");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllBytes(file, page.Bytes);
            return new Uri(file).AbsoluteUri;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            engine.Log.Error($"LocalPage.Publish: '{resourcePath}' cannot be written: {e.Message}");
            return null;
        }
    }
}
