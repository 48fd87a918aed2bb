/*
 * Parses argument lists with CommandLine, applies the result to fresh AppSettings and asks
 * ClassicLauncher whether it handles the resulting scene. The option works through the Scene
 * setting, so it has to win when --scene names another one, as the second case shows.
 */
using Balade.Startup;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The way in: the command line's classic option and the data directory it reads.</summary>
public sealed class ClassicCommandLineTests
{
    [Theory]
    [InlineData(new[] { "--classic" }, true)]
    [InlineData(new[] { "--scene", "gallery", "--classic" }, true)]
    [InlineData(new[] { "--classic", "--data-dir", "/srv/kiosk", "--lang", "en" }, true)]
    [InlineData(new[] { "--scene", "gallery" }, false)]
    [InlineData(new string[0], false)]
    public void The_classic_option_opens_the_kiosk_whatever_scene_is_named(string[] args, bool classic)
    {
        var commandLine = new CommandLine();
        var parsed = commandLine.Root.Parse(args);

        var settings = commandLine.Apply(parsed, new AppSettings());

        Assert.Empty(parsed.Errors);
        Assert.Equal(classic, ClassicLauncher.Handles(settings.Scene));
    }
}
