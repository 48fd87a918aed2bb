/*
 * Turns a label's tagged text into a list of runs, each with one font, size, style, colour and
 * link. Parse walks the text once from left to right, collecting shown characters in a buffer and
 * handing what stands between '<' and the next '>' to Apply. Apply changes the open bold, italic,
 * colour, size and link state, and calls Flush first so that the buffered text keeps the look it
 * was read under. That state is local to each call; calls share only the colour name table, which
 * is filled once and then only read.
 */
using System.Globalization;
using System.Text;
using Balade.Platform.Assets;

namespace Balade.Platform.UI;

/// <summary>
/// Reads the tags of a rich label: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;size=N&gt; (units), &lt;size=N%&gt; (of the label's size), &lt;link=id&gt; (quotes allowed), each closed by
/// its &lt;/name&gt;, and &lt;br&gt; for a line break. Anything else that looks like a tag is shown as written,
/// and a closing tag without its opening one is ignored.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Lookup ignores case because Apply lowercases the tag name but not its value, so "Red" and
    /// "red" both match.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex("#00FFFF"),
        ["black"] = Hex("#000000"),
        ["blue"] = Hex("#0000FF"),
        ["brown"] = Hex("#A52A2A"),
        ["cyan"] = Hex("#00FFFF"),
        ["darkblue"] = Hex("#0000A0"),
        ["fuchsia"] = Hex("#FF00FF"),
        ["green"] = Hex("#008000"),
        ["grey"] = Hex("#808080"),
        ["gray"] = Hex("#808080"),
        ["lightblue"] = Hex("#ADD8E6"),
        ["lime"] = Hex("#00FF00"),
        ["magenta"] = Hex("#FF00FF"),
        ["maroon"] = Hex("#800000"),
        ["navy"] = Hex("#000080"),
        ["olive"] = Hex("#808000"),
        ["orange"] = Hex("#FFA500"),
        ["purple"] = Hex("#800080"),
        ["red"] = Hex("#FF0000"),
        ["silver"] = Hex("#C0C0C0"),
        ["teal"] = Hex("#008080"),
        ["white"] = Hex("#FFFFFF"),
        ["yellow"] = Hex("#FFFF00"),
    };

    /// <summary>Splits the text into runs of one look, starting from the label's own font, size, style and colour.</summary>
    public static List<TextStyleRun> Parse(string? text, FontAsset? font, float size, FontStyle style, Color color)
    {
        var runs = new List<TextStyleRun>();
        text ??= string.Empty;
        // Counters rather than flags, so nested tags close one at a time: in "<b><b>x</b>y</b>"
        // the count is still 1 at y, which stays bold.
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var italic = style is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        // The top of each stack is the value in force, and an empty stack means the label's own
        // value, or no link. Popping therefore brings back the enclosing tag's value.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        var sb = new StringBuilder();

        // Ends the current run with the state in force now, so it must run before that state
        // changes. An empty buffer adds nothing, which keeps adjacent tags from making empty runs.
        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }

            var s = (bold > 0, italic > 0) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            var run = new TextStyleRun(sb.ToString(), font, sizes.Count > 0 ? sizes.Peek() : size, s, colors.Count > 0 ? colors.Peek() : color, links.Count > 0 ? links.Peek() : null);
            sb.Clear();
            // Runs equal in everything but text are joined, so tags with no net effect don't split
            // the text: "a<b></b>b" gives one run "ab".
            if (runs.Count > 0 && runs[^1] is var last && last with { Text = string.Empty } == run with { Text = string.Empty })
            {
                runs[^1] = last with { Text = last.Text + run.Text };
            }
            else
            {
                runs.Add(run);
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c != '<')
            {
                sb.Append(c);
                i++;
                continue;
            }

            // With no '>' left there can be no further tag, so the rest is shown as written and
            // the loop ends.
            var end = text.IndexOf('>', i + 1);
            if (end < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }

            var tag = text.Substring(i + 1, end - i - 1).Trim();
            if (!Apply(tag))
            {
                sb.Append(text, i, end - i + 1);
            }

            i = end + 1;
        }

        // Text after the last tag is still in the buffer and would be lost without this.
        Flush();
        return runs;

        // Returns false for a tag it doesn't recognise or whose value is refused, leaving the
        // state untouched; the caller then shows it as written. A recognised closing tag returns
        // true even with nothing open, so it is never shown.
        bool Apply(string tag)
        {
            var closing = tag.StartsWith('/');
            var body = closing ? tag[1..].Trim() : tag;
            // Only the first '=' separates name from value, so "link=a=b" gives the id "a=b".
            var eq = body.IndexOf('=', StringComparison.Ordinal);
            var name = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? null : Unquote(body[(eq + 1)..].Trim());
            if (closing)
            {
                switch (name)
                {
                    case "b":
                        Flush();
                        // Kept at zero or above, since a stray closing tag would otherwise cancel
                        // the next opening one.
                        bold = Math.Max(0, bold - 1);
                        return true;
                    case "i":
                        Flush();
                        italic = Math.Max(0, italic - 1);
                        return true;
                    case "color":
                        Flush();
                        colors.TryPop(out _);
                        return true;
                    case "size":
                        Flush();
                        sizes.TryPop(out _);
                        return true;
                    case "link":
                        Flush();
                        links.TryPop(out _);
                        return true;
                    default:
                        return false;
                }
            }

            switch (name)
            {
                case "b" when value is null:
                    Flush();
                    bold++;
                    return true;
                case "i" when value is null:
                    Flush();
                    italic++;
                    return true;
                // No Flush here: the look doesn't change, so the line break stays inside the
                // current run.
                case "br" when value is null:
                    sb.Append('\n');
                    return true;
                case "color" when value is not null && TryColor(value, out var col):
                    Flush();
                    colors.Push(col);
                    return true;
                // The stack holds resolved sizes. In a label of size 20, "50%" pushes 10 and a
                // nested "+4" pushes 14, while a nested "50%" gives 10 again because percentages
                // use the label's size.
                case "size" when value is not null && TrySize(value, sizes.Count > 0 ? sizes.Peek() : size, size, out var sz):
                    Flush();
                    sizes.Push(sz);
                    return true;
                case "link" when value is not null:
                    Flush();
                    links.Push(value);
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>The text without its tags, as shown.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, null, 1, FontStyle.Normal, Color.White))
        {
            sb.Append(r.Text);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Hex is tried first, then the names; when both fail, the result is false and the colour is
    /// the default value.
    /// </summary>
    public static bool TryColor(string value, out Color color)
    {
        if (Color.TryParseHex(value, out color))
        {
            return true;
        }

        return Names.TryGetValue(value, out color);
    }

    /// <summary>
    /// Accepts a percentage, a signed change to the current size, or a plain number with an
    /// optional "px". Numbers use the invariant culture, so "1.5" reads the same on every machine.
    /// </summary>
    private static bool TrySize(string value, float current, float labelSize, out float size)
    {
        size = 0;
        var v = value.Trim();
        if (v.EndsWith('%'))
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0)
            {
                return false;
            }

            size = labelSize * pct / 100f;
            return true;
        }

        if (v.StartsWith('+') || v.StartsWith('-'))
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var delta))
            {
                return false;
            }

            size = current + delta;
            // A change that leaves nothing to draw is refused: "-20" at a current size of 20 gives
            // 0.
            return size > 0;
        }

        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase))
        {
            v = v[..^2];
        }

        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0)
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// Removes one matching pair of quotes; the length check keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    private static string Unquote(string v) =>
        v.Length >= 2 && ((v[0] == '"' && v[^1] == '"') || (v[0] == '\'' && v[^1] == '\'')) ? v[1..^1] : v;

    /// <summary>
    /// Throws on a bad entry, so a mistyped colour in the table fails when the type is initialised
    /// instead of giving a wrong colour.
    /// </summary>
    private static Color Hex(string hex)
    {
        return Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"bad colour {hex}", nameof(hex));
    }
}
