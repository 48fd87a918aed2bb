using Balade.Platform.Automation;

namespace VEXALO;

/// <summary>How the kiosk's window opens, its start language and what the automation does in it.</summary>
public sealed record ClassicOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The start language when it is a language code; null keeps the configuration's.</summary>
    public string? Language { get; init; }

    public AutomationOptions Automation { get; init; } = new();

    /// <summary>
    /// Called once the kiosk is installed, before the window opens, with its data folder and the built-in resources'
    /// root: development runs check the kiosk's configuration there.
    /// </summary>
    public Action<string, string>? Installed { get; init; }
}
