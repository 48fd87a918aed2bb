using Balade.Gallery;

namespace Balade.Startup;

/// <summary>The gallery's options taken from the app's settings; the gallery itself knows nothing of the settings.</summary>
internal static class GallerySettings
{
    /// <summary>The window size and the automation options of the app's settings.</summary>
    public static GalleryOptions From(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new GalleryOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
            DumpPath = settings.Dump,
            ScriptPath = settings.Script,
        };
    }
}
