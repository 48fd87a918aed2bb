/*
 * Checks the text format of automation scripts: what AutomationScript.Parse makes of good lines,
 * how it reports bad ones, and which names KeyNames.TryParse takes as keys. Good lines are
 * compared with step records that carry the line number, the raw line and the parsed arguments.
 * Bad lines must throw an AutomationScriptException whose line, reason and message are checked
 * separately. Nothing is executed here, so no engine or host is needed.
 */
using Balade.Platform.Automation;
using Balade.Platform.Input;

namespace Balade.Platform.Tests.Automation;

public class AutomationScriptTests
{
    [Fact]
    public void Every_step_kind_is_read_with_its_line_number_and_comments_are_skipped()
    {
        // The raw string drops the indentation of its closing quotes, so the steps start in the
        // first column. Comment and blank lines yield no step but still count as lines, which is
        // why the numbers begin at 2 and skip 3.
        var script = AutomationScript.Parse(
            """
            # start screen
            click Root/MainCanvas/Bouton Son

            drag Root/Carte 40 -12.5
            key Enter
            type Été à Brest ça va
            wait 0.5
            waitfor Root/Panel
            waitfor "Root/Panel 2" timeout=3
            screenshot out/shot.png
            dump out/scene.json
            quit 4
            resize 720  1280
            waittext Marc : Bonjour Léa timeout=12
            settle
            settle timeout=20
            waituntil 32.5
            doubleclick Root/Image
            """, "demo.txt");

        Assert.Equal("demo.txt", script.Source);
        // Record equality covers the number, the raw text and the arguments at once. The raw text
        // stays as written, double space and quotes included, while the path loses its quotes.
        // Paths and texts may hold spaces: click takes the rest of the line, drag gives up its
        // last two words as offsets, and waittext gives up a closing timeout. A step without a
        // timeout carries null, not a default number of seconds.
        Assert.Collection(
            script.Steps,
            s => Assert.Equal(new ClickStep(2, "click Root/MainCanvas/Bouton Son", "Root/MainCanvas/Bouton Son"), s),
            s => Assert.Equal(new DragStep(4, "drag Root/Carte 40 -12.5", "Root/Carte", 40, -12.5f), s),
            s => Assert.Equal(new KeyStep(5, "key Enter", Key.Enter), s),
            s => Assert.Equal(new TypeStep(6, "type Été à Brest ça va", "Été à Brest ça va"), s),
            s => Assert.Equal(new WaitStep(7, "wait 0.5", 0.5), s),
            s => Assert.Equal(new WaitForStep(8, "waitfor Root/Panel", "Root/Panel", null), s),
            s => Assert.Equal(new WaitForStep(9, "waitfor \"Root/Panel 2\" timeout=3", "Root/Panel 2", 3), s),
            s => Assert.Equal(new ScreenshotStep(10, "screenshot out/shot.png", "out/shot.png"), s),
            s => Assert.Equal(new DumpStep(11, "dump out/scene.json", "out/scene.json"), s),
            s => Assert.Equal(new QuitStep(12, "quit 4", 4), s),
            s => Assert.Equal(new ResizeStep(13, "resize 720  1280", 720, 1280), s),
            s => Assert.Equal(new WaitTextStep(14, "waittext Marc : Bonjour Léa timeout=12", "Marc : Bonjour Léa", 12), s),
            s => Assert.Equal(new SettleStep(15, "settle", null), s),
            s => Assert.Equal(new SettleStep(16, "settle timeout=20", 20), s),
            s => Assert.Equal(new WaitUntilStep(17, "waituntil 32.5", 32.5), s),
            s => Assert.Equal(new DoubleClickStep(18, "doubleclick Root/Image", "Root/Image"), s));
    }

    /// <summary>
    /// The last word is the number and what stands before it is the path. Quotes keep a name that
    /// itself ends in a number whole, as in "Root/Vue 2".
    /// </summary>
    [Theory]
    [InlineData("scroll Root/Vue/Carte 0.5", "Root/Vue/Carte", 0.5f)]
    [InlineData("scroll \"Root/Vue 2\" -3", "Root/Vue 2", -3f)]
    public void Scroll_takes_a_path_and_a_number_of_wheel_steps(string line, string path, float steps)
    {
        var step = Assert.IsType<ScrollStep>(Assert.Single(AutomationScript.Parse(line).Steps));

        Assert.Equal((path, steps), (step.Path, step.Steps));
    }

    [Fact]
    public void Drag_with_equal_offsets_keeps_the_whole_path()
    {
        // Equal offsets catch a parser that finds an argument by searching for its text: the first
        // "10" found belongs to dx, so cutting there for dy would spoil the split between path and
        // offsets.
        var step = Assert.IsType<DragStep>(Assert.Single(AutomationScript.Parse("drag Root/Liste 10 10").Steps));

        Assert.Equal(("Root/Liste", 10f, 10f), (step.Path, step.Dx, step.Dy));
    }

    [Fact]
    public void Waitgone_and_waitnear_take_their_arguments_and_an_optional_timeout()
    {
        // Latitude and longitude form one word joined by a comma, with a point as decimal mark,
        // and the radius follows after one or more spaces. A radius of 0 is allowed, as the last
        // line shows, though a negative one is refused in the bad-line test.
        var script = AutomationScript.Parse(
            """
            waitgone VexBaladeManager/DownloadScreen
            waitgone "Root/Panneau 2" timeout=4.5
            waitnear 43.9853984,3.1928287 5
            waitnear -12.5,-77.25  0 timeout=90
            """);

        Assert.Collection(
            script.Steps,
            s => Assert.Equal(new WaitGoneStep(1, "waitgone VexBaladeManager/DownloadScreen", "VexBaladeManager/DownloadScreen", null), s),
            s => Assert.Equal(new WaitGoneStep(2, "waitgone \"Root/Panneau 2\" timeout=4.5", "Root/Panneau 2", 4.5), s),
            s => Assert.Equal(new WaitNearStep(3, "waitnear 43.9853984,3.1928287 5", 43.9853984, 3.1928287, 5, null), s),
            s => Assert.Equal(new WaitNearStep(4, "waitnear -12.5,-77.25  0 timeout=90", -12.5, -77.25, 0, 90), s));
    }

    [Theory]
    [InlineData("clik Root/A", 1, "unknown step 'clik'")]
    [InlineData("# comment\n\nwait abc", 3, "expected wait <seconds>")]
    [InlineData("wait 1\r\nwait -1", 2, "expected wait <seconds>")]
    [InlineData("click", 1, "expected click <object path>")]
    [InlineData("doubleclick ", 1, "expected doubleclick <object path>")]
    [InlineData("click A\ndrag Root/A 10", 2, "expected drag <object path> <dx> <dy>")]
    [InlineData("drag Root/A ten 5", 1, "expected drag")]
    [InlineData("scroll Root/A", 1, "expected scroll <object path> <steps>")]
    [InlineData("scroll Root/A beaucoup", 1, "expected scroll <object path> <steps>")]
    [InlineData("key Banana", 1, "unknown key 'Banana'")]
    [InlineData("key", 1, "expected key <name>")]
    [InlineData("key A B", 1, "expected key <name>")]
    [InlineData("type", 1, "expected type <text>")]
    [InlineData("waitfor Root/A timeout=soon", 1, "expected timeout=<seconds>")]
    [InlineData("waitfor timeout=2", 1, "expected waitfor <object path>")]
    [InlineData("waittext timeout=2", 1, "expected waittext <text>")]
    [InlineData("waituntil soon", 1, "expected waituntil <seconds>")]
    [InlineData("settle soon", 1, "expected settle [timeout=<seconds>]")]
    [InlineData("settle timeout=-1", 1, "expected timeout=<seconds>")]
    [InlineData("waitgone timeout=2", 1, "expected waitgone <object path>")]
    [InlineData("waitgone Root/A timeout=-1", 1, "expected timeout=<seconds>")]
    [InlineData("waitnear 43.98 3.19 5", 1, "expected waitnear <lat>,<lon> <metres>")]
    [InlineData("waitnear 43,98,3,19 5", 1, "expected waitnear <lat>,<lon> <metres>")]
    [InlineData("waitnear 43.98,3.19", 1, "expected waitnear <lat>,<lon> <metres>")]
    [InlineData("waitnear 43.98,3.19 -5", 1, "expected waitnear <lat>,<lon> <metres>")]
    [InlineData("waitnear 93.98,3.19 5", 1, "expected waitnear <lat>,<lon> <metres>")]
    [InlineData("waitnear 43.98,3.19 5 timeout=soon", 1, "expected timeout=<seconds>")]
    [InlineData("screenshot", 1, "expected screenshot <file>")]
    [InlineData("dump  ", 1, "expected dump <file>")]
    [InlineData("quit now", 1, "expected quit [exit code]")]
    [InlineData("resize 720", 1, "expected resize <width> <height>")]
    [InlineData("resize 720x1280", 1, "expected resize <width> <height>")]
    [InlineData("resize 0 600", 1, "expected resize <width> <height>")]
    [InlineData("resize 800 600.5", 1, "expected resize <width> <height>")]
    [InlineData("resize -800 600", 1, "expected resize <width> <height>")]
    [InlineData("resize 9000 600", 1, "expected resize <width> <height>")]
    [InlineData("hold Left", 1, "expected hold <key> <seconds>")]
    [InlineData("hold Left -1", 1, "expected hold <key> <seconds>")]
    [InlineData("hold Banana 1", 1, "unknown key 'Banana'")]
    [InlineData("wheel", 1, "expected wheel <steps>")]
    [InlineData("wheel 0", 1, "expected wheel <steps>")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string reason)
    {
        var ex = Assert.Throws<AutomationScriptException>(() => AutomationScript.Parse(text, "s.txt"));

        Assert.Equal(line, ex.Line);
        // The rows give just part of the reason, so wording after that part may change without
        // breaking them.
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
        Assert.StartsWith($"s.txt line {line}: ", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Some keys answer to several names: "Back" is Escape, "return" is Enter and "shift" is the
    /// left one. A single digit means the key with that digit, so "7" gives Digit7 and not the
    /// member whose numeric value is 7.
    /// </summary>
    [Theory]
    [InlineData("Enter", Key.Enter)]
    [InlineData("escape", Key.Escape)]
    [InlineData("Back", Key.Escape)]
    [InlineData("return", Key.Enter)]
    [InlineData("TAB", Key.Tab)]
    [InlineData("a", Key.A)]
    [InlineData("7", Key.Digit7)]
    [InlineData("F5", Key.F5)]
    [InlineData("shift", Key.LeftShift)]
    [InlineData("+", Key.Plus)]
    [InlineData("-", Key.Minus)]
    [InlineData("PageUp", Key.PageUp)]
    public void Key_names_are_read_in_any_case_with_aliases(string name, Key expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Enum.TryParse accepts numeric text, so "12" or "-1" would turn into some key value if names
    /// were passed straight to it. "Enterprise" shows that starting with a key's name is not
    /// enough, and "None" does not count as a key to press.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("-1")]
    [InlineData("Enterprise")]
    public void Numbers_and_unknown_names_are_not_keys(string name) => Assert.False(KeyNames.TryParse(name, out _));
}
