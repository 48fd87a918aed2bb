using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>
/// Binds characters that the X keymap lacks to spare key codes for as long as it is held, then frees them.
/// xdotool binds such a character only around its own key press; a busy window that reads the event after
/// the binding was undone drops the character. With the binding in place before the first press, every press
/// of that key means that character.
/// </summary>
internal sealed partial class SpareKeys : IDisposable
{
    private readonly List<int> _bound = [];

    private SpareKeys(IEnumerable<Rune> runes)
    {
        var free = new Queue<int>(FreeKeyCodes());
        foreach (var rune in runes.Distinct())
        {
            if (free.Count == 0)
            {
                throw new InvalidOperationException("the X keymap has no spare key code left");
            }

            var code = free.Dequeue();
            XModMap($"keycode {code} = {KeySymName(rune)}");
            _bound.Add(code);
        }
    }

    /// <summary>Binds every character of <paramref name="text"/> outside printable ASCII.</summary>
    public static SpareKeys For(string text) => new(text.EnumerateRunes().Where(r => r.Value > 0x7E));

    /// <summary>The key name xdotool presses for the character: its Unicode key symbol.</summary>
    public static string KeySymName(Rune rune) => "U" + rune.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        foreach (var code in _bound)
        {
            XModMap($"keycode {code} =");
        }
    }

    private static IEnumerable<int> FreeKeyCodes()
    {
        foreach (Match m in EmptyKeyCode().Matches(XModMap("-pke")))
        {
            yield return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static string XModMap(string argument)
    {
        var start = new ProcessStartInfo("xmodmap") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (argument.StartsWith('-'))
        {
            start.ArgumentList.Add(argument);
        }
        else
        {
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xmodmap did not start");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10_000) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xmodmap {argument} failed: {error}");
        }

        return output;
    }

    // "keycode  93 =" with nothing after it: a key code no key symbol uses.
    [GeneratedRegex(@"^keycode\s+(\d+)\s*=\s*$", RegexOptions.Multiline)]
    private static partial Regex EmptyKeyCode();
}
