using System.Globalization;
using System.Text.RegularExpressions;

namespace Balade.Platform.Automation;

/// <summary>A script line that cannot be read; the message names the script and the line.</summary>
public sealed class AutomationScriptException(string scriptName, int line, string reason)
    : Exception($"{scriptName} line {line}: {reason}")
{
    public string ScriptName { get; } = scriptName;

    public int Line { get; } = line;

    public string Reason { get; } = reason;
}

/// <summary>
/// A list of automation steps, one a line:
/// <list type="bullet">
/// <item><c>click &lt;object path&gt;</c> — tap the centre of the object on screen;</item>
/// <item><c>doubleclick &lt;object path&gt;</c> — two taps two frames apart (two click steps are three frames apart);</item>
/// <item><c>drag &lt;object path&gt; &lt;dx&gt; &lt;dy&gt;</c> — press on the object, move by dx, dy pixels (y up), release;</item>
/// <item><c>scroll &lt;object path&gt; &lt;steps&gt;</c> — the mouse over the centre of the object turns its wheel (positive away from the user);</item>
/// <item><c>key &lt;name&gt;</c> — press and release a key (Enter, Escape, Tab, A, 7, F5...);</item>
/// <item><c>hold &lt;name&gt; &lt;seconds&gt;</c> — hold a key down that long;</item>
/// <item><c>wheel &lt;steps&gt;</c> — turn the mouse wheel (positive away from the user) over the window's centre;</item>
/// <item><c>type &lt;text&gt;</c> — type the rest of the line as characters;</item>
/// <item><c>wait &lt;seconds&gt;</c>;</item>
/// <item><c>waituntil &lt;seconds&gt;</c> — until the engine's clock reads that much since the engine started (a replayed
/// walk runs on that clock); fails when it already reads more;</item>
/// <item><c>waitfor &lt;object path&gt; [timeout=&lt;seconds&gt;]</c> — until the object is active; fails on timeout;</item>
/// <item><c>waittext &lt;text&gt; [timeout=&lt;seconds&gt;]</c> — until an active label shows a text containing it; fails on timeout;</item>
/// <item><c>settle [timeout=&lt;seconds&gt;]</c> — until the screen stops changing (pictures loaded, fades and glides done); fails on timeout;</item>
/// <item><c>waitgone &lt;object path&gt; [timeout=&lt;seconds&gt;]</c> — until no active object is there; fails on timeout;</item>
/// <item><c>waitnear &lt;lat&gt;,&lt;lon&gt; &lt;metres&gt; [timeout=&lt;seconds&gt;]</c> — until the last position fix is that close; fails on timeout;</item>
/// <item><c>resize &lt;width&gt; &lt;height&gt;</c> — the window's new size in pixels;</item>
/// <item><c>screenshot &lt;file&gt;</c>, <c>dump &lt;file&gt;</c> — the frame as PNG, the scene tree as JSON;</item>
/// <item><c>quit [exit code]</c>.</item>
/// </list>
/// Blank lines and lines starting with <c>#</c> are skipped. An object path is the rest of the line (spaces
/// included; surrounding double quotes are removed). Numbers use the "." decimal separator.
/// </summary>
public sealed partial class AutomationScript
{
    private const string StepNames = "click, doubleclick, drag, scroll, key, hold, wheel, type, wait, waituntil, waitfor, waitgone, waitnear, waittext, settle, resize, screenshot, dump, quit";

    private AutomationScript(string source, IReadOnlyList<ScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>Where the script came from (its file name), for messages.</summary>
    public string Source { get; }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads a whole script; raises <see cref="AutomationScriptException"/> at the first bad line.</summary>
    public static AutomationScript Parse(string text, string source = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Only the line's start is trimmed: the text of a type step keeps its trailing spaces.
            var line = lines[i].TrimEnd('\r').TrimStart();
            if (line.Trim().Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            steps.Add(ParseLine(line, i + 1, source));
        }

        return new AutomationScript(source, steps);
    }

    public static AutomationScript Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return Parse(File.ReadAllText(path), Path.GetFileName(path));
    }

    private static ScriptStep ParseLine(string line, int number, string source)
    {
        var split = line.IndexOfAny([' ', '\t']);

        var verb = split < 0 ? line.TrimEnd() : line[..split];
        var rest = split < 0 ? string.Empty : line[(split + 1)..];
        var args = rest.Trim();
        var text = line.TrimEnd();
        AutomationScriptException Bad(string reason) => new(source, number, reason);

        switch (verb.ToLowerInvariant())
        {
            case "click":
                return new ClickStep(number, text, RequirePath(args, "click <object path>", Bad));
            case "doubleclick":
                return new DoubleClickStep(number, text, RequirePath(args, "doubleclick <object path>", Bad));
            case "drag":
            {
                var m = DragArguments().Match(args);
                if (!m.Success || !TryNumber(m.Groups[2].Value, out var dx) || !TryNumber(m.Groups[3].Value, out var dy))
                {
                    throw Bad("expected drag <object path> <dx> <dy> (pixels)");
                }

                return new DragStep(number, text, RequirePath(m.Groups[1].Value, "drag <object path> <dx> <dy>", Bad), (float)dx, (float)dy);
            }

            case "scroll":
            {
                var m = ScrollArguments().Match(args);
                if (!m.Success || !TryNumber(m.Groups[2].Value, out var scrolled))
                {
                    throw Bad("expected scroll <object path> <steps>");
                }

                return new ScrollStep(number, text, RequirePath(m.Groups[1].Value, "scroll <object path> <steps>", Bad), (float)scrolled);
            }

            case "key":
                if (args.Length == 0 || args.Contains(' ', StringComparison.Ordinal) || args.Contains('\t', StringComparison.Ordinal))
                {
                    throw Bad("expected key <name> (one key)");
                }

                return KeyNames.TryParse(args, out var key)
                    ? new KeyStep(number, text, key)
                    : throw Bad($"unknown key '{args}'");
            case "hold":
            {
                var parts = args.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !TryNumber(parts[1], out var held) || held < 0)
                {
                    throw Bad("expected hold <key> <seconds>");
                }

                return KeyNames.TryParse(parts[0], out var heldKey)
                    ? new HoldStep(number, text, heldKey, held)
                    : throw Bad($"unknown key '{parts[0]}'");
            }

            case "wheel":
                return TryNumber(args, out var steps) && steps != 0
                    ? new WheelStep(number, text, (float)steps)
                    : throw Bad("expected wheel <steps> (a number other than 0, positive away from the user)");
            case "type":
                // The text is the rest of the line as written, inner and trailing spaces included.
                return rest.Length == 0 ? throw Bad("expected type <text>") : new TypeStep(number, text, rest);
            case "wait":
                return TryNumber(args, out var seconds) && seconds >= 0
                    ? new WaitStep(number, text, seconds)
                    : throw Bad("expected wait <seconds> (a number, 0 or more)");
            case "waituntil":
                return TryNumber(args, out var until) && until >= 0
                    ? new WaitUntilStep(number, text, until)
                    : throw Bad("expected waituntil <seconds> (a number, 0 or more)");
            case "waitfor":
            {
                var (path, timeout) = SplitTimeout(args, Bad);
                return new WaitForStep(number, text, RequirePath(path, "waitfor <object path> [timeout=<seconds>]", Bad), timeout);
            }

            case "waittext":
            {
                var (shown, timeout) = SplitTimeout(args, Bad);
                return new WaitTextStep(number, text, RequirePath(shown, "waittext <text> [timeout=<seconds>]", Bad), timeout);
            }

            case "settle":
            {
                var (extra, timeout) = SplitTimeout(args, Bad);
                return extra.Length == 0 ? new SettleStep(number, text, timeout) : throw Bad("expected settle [timeout=<seconds>]");
            }

            case "waitgone":
            {
                var (path, timeout) = SplitTimeout(args, Bad);
                return new WaitGoneStep(number, text, RequirePath(path, "waitgone <object path> [timeout=<seconds>]", Bad), timeout);
            }

            case "waitnear":
                return ParseWaitNear(args, number, text, Bad);
            case "resize":
            {
                var parts = args.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                return parts.Length == 2 && TrySide(parts[0], out var w) && TrySide(parts[1], out var h)
                    ? new ResizeStep(number, text, w, h)
                    : throw Bad($"expected resize <width> <height> (whole pixels, 1 to {Hosting.WindowResize.MaxSide})");
            }

            case "screenshot":
                return new ScreenshotStep(number, text, RequirePath(args, "screenshot <file>", Bad));
            case "dump":
                return new DumpStep(number, text, RequirePath(args, "dump <file>", Bad));
            case "quit":
                if (args.Length == 0)
                {
                    return new QuitStep(number, text, 0);
                }

                return int.TryParse(args, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)
                    ? new QuitStep(number, text, code)
                    : throw Bad("expected quit [exit code]");
            default:
                throw Bad($"unknown step '{verb}' (the steps are {StepNames})");
        }
    }

    private static WaitNearStep ParseWaitNear(string args, int number, string line, Func<string, AutomationScriptException> bad)
    {
        const string Usage = "expected waitnear <lat>,<lon> <metres> [timeout=<seconds>] (decimal degrees with a point)";
        var (rest, timeout) = SplitTimeout(args, bad);
        var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var point = parts.Length == 2 ? parts[0].Split(',') : [];
        return point.Length == 2
            && TryNumber(point[0], out var lat) && lat is >= -90 and <= 90
            && TryNumber(point[1], out var lon) && lon is >= -180 and <= 180
            && TryNumber(parts[1], out var metres) && metres >= 0
            ? new WaitNearStep(number, line, lat, lon, metres, timeout)
            : throw bad(Usage);
    }

    /// <summary>The arguments without a trailing <c>timeout=&lt;seconds&gt;</c>, and that time-out (null when there is none).</summary>
    private static (string Arguments, double? Timeout) SplitTimeout(string args, Func<string, AutomationScriptException> bad)
    {
        var last = args.LastIndexOfAny([' ', '\t']);
        var tail = last < 0 ? args : args[(last + 1)..];
        if (!tail.StartsWith("timeout=", StringComparison.OrdinalIgnoreCase))
        {
            return (args, null);
        }

        if (!TryNumber(tail["timeout=".Length..], out var t) || t < 0)
        {
            throw bad("expected timeout=<seconds> (a number, 0 or more)");
        }

        return (last < 0 ? string.Empty : args[..last].Trim(), t);
    }

    private static string RequirePath(string args, string usage, Func<string, AutomationScriptException> bad)
    {
        var path = args.Trim();
        if (path.Length >= 2 && path[0] == '"' && path[^1] == '"')
        {
            path = path[1..^1];
        }

        return path.Length == 0 ? throw bad($"expected {usage}") : path;
    }

    [GeneratedRegex(@"^(.*\S)\s+(\S+)\s+(\S+)$")]
    private static partial Regex DragArguments();

    private static bool TrySide(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= Hosting.WindowResize.MaxSide;

    [GeneratedRegex(@"^(.*\S)\s+(\S+)$")]
    private static partial Regex ScrollArguments();

    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
