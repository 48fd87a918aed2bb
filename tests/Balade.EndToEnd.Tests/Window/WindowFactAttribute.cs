namespace Balade.EndToEnd.Tests.Window;

/// <summary>A test that needs a real window: skipped, saying why, when there is no X display (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X display (./test.sh runs them under xvfb-run).";
        }
    }
}

/// <summary>A window test that drives the real X input with xdotool; skipped when there is no display or no xdotool.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X display (./test.sh runs them under xvfb-run).";
        }
        else if (XDoTool.Path is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool): real keyboard and mouse input cannot be sent.";
        }
    }
}

/// <summary>
/// raylib has one window per process: the tests that open a window in the test process itself run one after
/// the other in this collection. Tests that start the app as a process of its own stay out of it: each app
/// has a display of its own (<see cref="XDisplays"/>), so they run beside these and beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
