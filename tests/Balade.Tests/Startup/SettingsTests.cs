/*
 * Tests how the start settings are put together from three sources: the defaults of a new
 * AppSettings, then the settings file, then the command line. SettingsFile.Apply takes the
 * defaults and returns them with the file's values laid over; CommandLine.Apply does the same with
 * a parse result on top of that. The file reports its problems through a callback and start-up
 * goes on, while a bad command line shows up as parse errors before anything is applied.
 */
using Balade.Startup;

namespace Balade.Tests.Startup;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Command_line_overrides_settings_file_which_overrides_defaults()
    {
        var file = Path.Combine(_folder, SettingsFile.FileName);
        // The "unknown" key is passed over without an error, as the empty error list below shows.
        File.WriteAllText(file, """{ "visit": "causses", "language": "en", "window": "800x600", "stallSeconds": 30, "unknown": 1 }""");
        var errors = new List<string>();
        var fromFile = SettingsFile.Apply(new AppSettings(), file, errors.Add);
        Assert.Empty(errors);

        var commandLine = new CommandLine();
        // Visit and stallSeconds are not given here, so "causses" and 30 come through from the
        // file, while "fr" and 1920x1080 replace the file's "en" and 800x600. Neither source gives
        // a content address, so that one stays null.
        var parsed = commandLine.Root.Parse(["--lang", "fr", "--window", "1920x1080", "--dev"]);
        Assert.Empty(parsed.Errors);
        var settings = commandLine.Apply(parsed, fromFile);

        Assert.Equal("causses", settings.Visit);
        Assert.Equal("fr", settings.Language);
        Assert.Equal((1920, 1080), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal(30, settings.StallSeconds);
        Assert.True(settings.Dev);
        Assert.Null(settings.ContentUrl);
    }

    [Theory]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("""{ "window": "huge" }""", "is not WIDTHxHEIGHT")]
    [InlineData("""{ "visit": "../secret" }""", "is not a plain name")]
    public void Bad_settings_file_is_reported_and_defaults_stay(string content, string expected)
    {
        var file = Path.Combine(_folder, SettingsFile.FileName);
        File.WriteAllText(file, content);
        var errors = new List<string>();
        var settings = SettingsFile.Apply(new AppSettings(), file, errors.Add);
        Assert.Contains(errors, e => e.StartsWith("SettingsFile.Apply: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
        // The comparison is with a new instance, so a refused value must leave no trace in the
        // settings that come back.
        Assert.Equal(new AppSettings(), settings);
    }

    /// <summary>
    /// Each expected text is only a fragment of the message. "12x3" has the right form and is still
    /// refused, so the size is checked as well as the pattern; "many" and "4x" need only be quoted
    /// back.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "12x3" }, "--window \"12x3\" must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a positive number.")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--stall-seconds", "-1" }, "--stall-seconds must be positive.")]
    [InlineData(new[] { "--nope" }, "--nope")]
    [InlineData(new[] { "--visit", "../../etc" }, "--visit \"../../etc\" must be a plain name")]
    [InlineData(new[] { "--visit", "a b" }, "must be a plain name")]
    [InlineData(new[] { "--msaa", "4x" }, "4x")]
    public void Bad_command_line_is_refused_with_a_message(string[] args, string expected)
    {
        var parsed = new CommandLine().Root.Parse(args);
        Assert.Contains(parsed.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Antialias has three states: null leaves the choice to the renderer, which is what both
    /// "auto" and a missing option give, while "on" and "off" force true and false.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--msaa", "auto" }, null, false)]
    [InlineData(new[] { "--msaa", "on", "--show-fps" }, true, true)]
    [InlineData(new[] { "--msaa", "off" }, false, false)]
    public void Multisampling_is_left_to_the_renderer_unless_the_command_line_forces_it(string[] args, bool? antialias, bool showFps)
    {
        var commandLine = new CommandLine();
        var parsed = commandLine.Root.Parse(args);
        Assert.Empty(parsed.Errors);

        var settings = commandLine.Apply(parsed, new AppSettings());

        Assert.Equal(antialias, settings.Antialias);
        Assert.Equal(showFps, settings.ShowFps);
    }
}
