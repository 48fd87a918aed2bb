using Balade.Platform.Raylib;

namespace Balade.Startup;

/// <summary>
/// Opens the visit's window before the command line is parsed, from a glance at the arguments: creating it is
/// the longest step of start-up, and everything else is read meanwhile. The host then takes the window over
/// (its title, and its size when the settings file asks for another). Help, version, and the other scenes,
/// whose windows are made otherwise, get none here.
/// </summary>
public static class EarlyWindow
{
    private static readonly string[] NoWindowArguments = ["-h", "-?", "/h", "/?", "--help", "--version", "--classic", "--scene"];

    public static void Open(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!IsForTheVisit(args))
        {
            return;
        }

        var settings = new AppSettings();
        if (AppSettings.TryParseWindow(OptionValue(args, "--window"), out var width, out var height))
        {
            settings = settings with { WindowWidth = width, WindowHeight = height };
        }

        // Multisampling is fixed when the window is made: a forced choice has to reach this first window.
        if (OptionValue(args, "--msaa") is ("on" or "off" or "auto") and var msaa)
        {
            settings = settings with { Msaa = msaa };
        }

        try
        {
            RaylibHost.OpenWindow(AppBoot.WindowOptions(settings));
            StartupTrace.Mark("window created ahead");
        }
        catch (InvalidOperationException)
        {
            // The start-up tries again in its own time, and logs why it cannot.
        }
    }

    /// <summary>True when the arguments run the visit (no help, no version, no other scene).</summary>
    public static bool IsForTheVisit(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        foreach (var arg in args)
        {
            if (arg == "--")
            {
                break;
            }

            foreach (var option in NoWindowArguments)
            {
                if (arg == option || (arg.StartsWith(option, StringComparison.Ordinal) && arg.Length > option.Length && arg[option.Length] is '=' or ':'))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The value of an option given as "NAME VALUE", "NAME=VALUE" or "NAME:VALUE" (the last one given), or null.</summary>
    public static string? OptionValue(IReadOnlyList<string> args, string name)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(name);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                break;
            }

            if (arg == name)
            {
                found = i + 1 < args.Count ? args[++i] : null;
            }
            else if (arg.Length > name.Length && arg.StartsWith(name, StringComparison.Ordinal) && arg[name.Length] is '=' or ':')
            {
                found = arg[(name.Length + 1)..];
            }
        }

        return found;
    }
}
