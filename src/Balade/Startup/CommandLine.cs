/*
 * Declares the options the app accepts, checks their values while the line is parsed, and merges
 * them into an AppSettings. The constructor puts the options in Root and attaches the validators,
 * so a bad value becomes a parse error instead of reaching the settings. A caller parses with Root
 * and hands the ParseResult back to the same instance, since values are looked up by the option
 * objects held here. DataDirectory comes first, because it tells where the settings file is; Apply
 * then lays the options over what was read from it.
 */
using System.CommandLine;

namespace Balade.Startup;

/// <summary>The app's command line. Options given here override the settings file.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Value options are nullable so that null can mean "not given" and Apply can fall back to the
    /// settings. The defaults quoted in the descriptions are only help text: the values come from
    /// AppSettings, and a change there has to be repeated here.
    /// </summary>
    private readonly Option<string?> _visit = new("--visit") { Description = "Name of the visit to run (default: solvanes)." };
    private readonly Option<string?> _contentUrl = new("--content-url") { Description = "Base URL of the content server. Without it, the demo content is served on 127.0.0.1." };
    private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Persistent data directory (default: $XDG_DATA_HOME/balade or ~/.local/share/balade)." };
    private readonly Option<string?> _lang = new("--lang") { Description = "Language code of the texts, e.g. fr or en (default: fr)." };
    private readonly Option<bool> _dev = new("--dev") { Description = "Development mode: the app does not act as a mobile device (the visit package is not downloaded), shows the location overlay, and logs the visit checker's findings for the loaded visit." };
    private readonly Option<string?> _window = new("--window") { Description = "Window size as WIDTHxHEIGHT (default: 1280x720)." };
    private readonly Option<string?> _scene = new("--scene") { Description = "Open a built-in scene instead of the visit, e.g. gallery." };
    /// <summary>
    /// Has no property of its own in AppSettings; Apply turns it into the scene name "classic".
    /// </summary>
    private readonly Option<bool> _classic = new("--classic") { Description = "Open the classic kiosk of data/config.xml in the data directory (the built-in demo kiosk is installed there when it has none)." };
    private readonly Option<string?> _location = new("--location") { Description = "Location source: fixed[:LAT,LON], sim (arrow keys), gpx:FILE[@Nx] or gpsd[:HOST:PORT]; the first three take ,noise=METRES[,seed=N] for a receiver's error, e.g. sim:noise=8." };
    private readonly Option<bool> _showLocation = new("--show-location") { Description = "Show the last position, its source and why each GPS point of the screen fires or not, above the buttons at the right (on by itself with --location sim and with --dev)." };
    private readonly Option<double?> _stall = new("--stall-seconds") { Description = "Seconds without download progress before a transfer counts as stalled (default: 1200)." };
    private readonly Option<int?> _frames = new("--frames") { Description = "Run this many frames, then quit." };
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save the last frame to this PNG file when quitting." };
    private readonly Option<string?> _dump = new("--dump") { Description = "Write the scene tree to this JSON file when quitting." };
    private readonly Option<string?> _script = new("--script") { Description = "Run an automation script of steps (click, drag, key, type, wait, waitfor, screenshot, dump, quit)." };
    private readonly Option<string?> _msaa = new("--msaa") { Description = "4x multisampling: on, off, or auto (default: on with a GPU, off on a software renderer such as llvmpipe)." };
    private readonly Option<bool> _showFps = new("--show-fps") { Description = "Show the frame time in the top-left corner." };

    public CommandLine()
    {
        // The parser knows only the options listed here. A new option needs its field, a place in
        // this list and a line in Apply to take effect.
        Root = new RootCommand("Balade, a player for guided visits of a nature park.")
        {
            _visit, _contentUrl, _dataDir, _lang, _dev, _window, _scene, _classic, _location, _showLocation, _stall, _frames, _screenshot, _dump, _script, _msaa, _showFps,
        };
        _msaa.AcceptOnlyFromAmong("on", "off", "auto");
        _visit.Validators.Add(result =>
        {
            // Null passes, as there is no name to check; an empty name is not null and is refused.
            var name = ValueOf<string?>(result);
            if (name is not null && !AppSettings.IsValidVisitName(name))
            {
                result.AddError($"--visit \"{name}\" must be a plain name (letters, digits, _ and -).");
            }
        });
        _window.Validators.Add(result =>
        {
            // Uses the same parser as Apply, so both agree on what a size is: "1280x720" passes,
            // while "100x720" is refused because each side must be at least 160.
            var text = ValueOf<string?>(result);
            if (text is not null && !AppSettings.TryParseWindow(text, out _, out _))
            {
                result.AddError($"--window \"{text}\" must be WIDTHxHEIGHT, e.g. 1280x720.");
            }
        });
        _frames.Validators.Add(result =>
        {
            // A null never matches "<= 0", so only a real number is refused here: 0 and -5 fail, 1
            // passes.
            if (ValueOf<int?>(result) is <= 0)
            {
                result.AddError("--frames must be a positive number.");
            }
        });
        _stall.Validators.Add(result =>
        {
            // Fractions are allowed: 0.5 passes, 0 does not.
            if (ValueOf<double?>(result) is <= 0)
            {
                result.AddError("--stall-seconds must be positive.");
            }
        });
    }

    public RootCommand Root { get; }

    /// <summary>The option's value, or default when it does not even convert (the parser reports that itself).</summary>
    private static T? ValueOf<T>(System.CommandLine.Parsing.OptionResult result)
    {
        // With "--frames abc" the conversion throws; returning null lets the validator pass, so
        // the user gets one error for the mistake instead of two.
        try
        {
            return result.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>The data directory named on the command line, needed before the settings file can be read.</summary>
    public string? DataDirectory(ParseResult result) => result.GetValue(_dataDir);

    /// <summary>Lays the command line's options over <paramref name="settings"/>.</summary>
    public AppSettings Apply(ParseResult result, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(settings);
        // The "with" copy leaves the caller's settings unchanged. Switches are joined by "or", so
        // they can turn a setting on but not off: Dev set in the file stays on even with "--dev
        // false". "--classic" wins over "--scene" when both are given.
        var s = settings with
        {
            Visit = result.GetValue(_visit) ?? settings.Visit,
            ContentUrl = result.GetValue(_contentUrl) ?? settings.ContentUrl,
            DataDirectory = result.GetValue(_dataDir) ?? settings.DataDirectory,
            Language = result.GetValue(_lang) ?? settings.Language,
            Dev = result.GetValue(_dev) || settings.Dev,
            Scene = result.GetValue(_classic) ? "classic" : result.GetValue(_scene) ?? settings.Scene,
            Location = result.GetValue(_location) ?? settings.Location,
            ShowLocation = result.GetValue(_showLocation) || settings.ShowLocation,
            StallSeconds = result.GetValue(_stall) ?? settings.StallSeconds,
            Frames = result.GetValue(_frames) ?? settings.Frames,
            Screenshot = result.GetValue(_screenshot) ?? settings.Screenshot,
            Dump = result.GetValue(_dump) ?? settings.Dump,
            Script = result.GetValue(_script) ?? settings.Script,
            Msaa = result.GetValue(_msaa) ?? settings.Msaa,
            ShowFps = result.GetValue(_showFps) || settings.ShowFps,
        };
        // One option fills two properties, so it is applied apart. Without "--window" the text is
        // null, parsing returns false and both sizes stay as the settings have them; width and
        // height are replaced together or not at all.
        if (AppSettings.TryParseWindow(result.GetValue(_window), out var w, out var h))
        {
            s = s with { WindowWidth = w, WindowHeight = h };
        }

        return s;
    }
}
