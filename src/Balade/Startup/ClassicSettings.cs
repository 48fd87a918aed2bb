using VEXALO;

namespace Balade.Startup;

/// <summary>The kiosk's options taken from the app's settings; the kiosk itself knows nothing of the settings.</summary>
internal static class ClassicSettings
{
    public static ClassicOptions From(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new ClassicOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Language = settings.Language,
            Automation = new()
            {
                Frames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
                DumpPath = settings.Dump,
                ScriptPath = settings.Script,
            },
        };
    }
}
