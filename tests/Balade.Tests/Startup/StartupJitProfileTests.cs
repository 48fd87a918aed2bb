/*
 * Checks how StartupJitProfile.DataDirectoryArgument finds the data directory in the raw
 * arguments: the value may be the next argument or follow "=" or ":", and the last one given wins.
 */
using Balade.Startup;

namespace Balade.Tests.Startup;

public sealed class StartupJitProfileTests
{
    /// <summary>
    /// The result is null when the value is missing, when a longer option merely begins alike, and
    /// when the option stands after a bare "--", which ends the options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/a")]
    [InlineData(new[] { "--visit", "causses", "--data-dir=/tmp/b", "--dev" }, "/tmp/b")]
    [InlineData(new[] { "--data-dir:/tmp/c" }, "/tmp/c")]
    [InlineData(new[] { "--data-dir", "/tmp/a", "--data-dir", "/tmp/last" }, "/tmp/last")]
    [InlineData(new[] { "--visit", "causses" }, null)]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--data-directory", "/tmp/x" }, null)]
    [InlineData(new[] { "--", "--data-dir", "/tmp/x" }, null)]
    public void The_data_directory_is_read_from_the_arguments_before_the_command_line_is_parsed(string[] args, string? expected)
    {
        Assert.Equal(expected, StartupJitProfile.DataDirectoryArgument(args));
    }
}
