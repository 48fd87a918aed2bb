using Balade.MapScene;

namespace Balade.Startup;

/// <summary>The map scene's options taken from the app's settings; the scene itself knows nothing of the settings.</summary>
internal static class MapSceneSettings
{
    public static MapSceneOptions From(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new MapSceneOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Location = settings.Location,
            ShowLocation = settings.ShowLocation,
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
            DumpPath = settings.Dump,
            ScriptPath = settings.Script,
        };
    }
}
