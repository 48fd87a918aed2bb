/*
 * Tests which addresses UrlOpener passes on to the system's opener program and which it refuses.
 * The constructor builds an opener on a temporary data directory, with a starter function that
 * records the ProcessStartInfo and launches nothing, and a log sink that keeps the errors. Each
 * test calls Open and then reads both records: an accepted address leaves one start and no error,
 * a refused one leaves no start and one logged reason. File addresses are accepted only when they
 * lead into the data directory, with symbolic links followed.
 */
using System.ComponentModel;
using System.Diagnostics;
using Balade.Platform.Desktop;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;

namespace Balade.Tests.Startup;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("balade-url-").FullName;
    private readonly List<ProcessStartInfo> _started = [];
    private readonly CapturingLogSink _captured = new();
    private readonly UrlOpener _opener;

    public UrlOpenerTests()
    {
        var log = new Logger();
        log.AddSink(_captured);
        // The third argument stands in the place of the real process start. Returning true tells
        // the opener that the program was started.
        _opener = new UrlOpener(new DataDirectory(_data), log, info =>
        {
            _started.Add(info);
            return true;
        });
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The scheme is compared without regard to case. "{data}2/report.html" names a sibling folder
    /// whose path begins with the same characters as the data directory, so comparing bare string
    /// prefixes would let it in; "{data}/../elsewhere" would pass too if the dots were not resolved
    /// first.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)", "the scheme 'javascript' is not opened")]
    [InlineData("JavaScript:alert(document.cookie)", "the scheme 'javascript' is not opened")]
    [InlineData("mailto:garde@parc.example", "the scheme 'mailto' is not opened")]
    [InlineData("ftp://example.org/x", "the scheme 'ftp' is not opened")]
    [InlineData("report.html", "it is not an absolute URL")]
    [InlineData("../report.html", "it is not an absolute URL")]
    [InlineData("/etc/passwd", "it is not an absolute URL")]
    [InlineData("", "the address is empty")]
    [InlineData("https://example.org/\nrm", "the address holds control characters")]
    [InlineData("file:///etc/passwd", "outside the data directory")]
    [InlineData("file://otherhost/share/report.html", "the file is on another machine")]
    [InlineData("{data}/../elsewhere/report.html", "outside the data directory")]
    [InlineData("{data}2/report.html", "outside the data directory")]
    public void Addresses_other_than_web_pages_and_data_files_are_refused_and_logged(string url, string reason)
    {
        // Attribute arguments must be constants and the temporary folder is known only at run
        // time, so the cases carry a placeholder that is filled in here.
        url = url.Replace("{data}", "file://" + _data, StringComparison.Ordinal);

        Assert.False(_opener.Open(url));

        Assert.Empty(_started);
        var error = Assert.Single(_captured.Errors);
        Assert.StartsWith("UrlOpener.Open: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected argument is the escaped form of the address: "|" becomes %7C, the backtick %60,
    /// "&lt;" and "&gt;" %3C and %3E and a space %20, while ";", "&amp;", "$", the brackets and the
    /// quote stay as they are.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/parcours?id=3", "https://example.org/parcours?id=3")]
    [InlineData("http://127.0.0.1:8080/a", "http://127.0.0.1:8080/a")]
    [InlineData("https://example.org/a;b&c|d`e`$(f)'g<h>", "https://example.org/a;b&c%7Cd%60e%60$(f)'g%3Ch%3E")]
    [InlineData("https://example.org/a b", "https://example.org/a%20b")]
    [InlineData("{data}/cache/rapport course.html", "{data}/cache/rapport%20course.html")]
    public void Accepted_addresses_reach_the_system_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        url = url.Replace("{data}", "file://" + _data, StringComparison.Ordinal);
        argument = argument.Replace("{data}", "file://" + _data, StringComparison.Ordinal);

        Assert.True(_opener.Open(url));

        var info = Assert.Single(_started);
        Assert.Equal(UrlOpener.OpenerProgram, info.FileName);
        Assert.False(info.UseShellExecute);
        // The address must be one entry of ArgumentList, which needs no quoting of its own.
        // Arguments has to stay empty, because a process start refuses an info that fills both.
        Assert.Equal([argument], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
        Assert.Empty(_captured.Errors);
    }

    /// <summary>
    /// The cases with %00 are refused for the character itself, on a web address too, where no file
    /// or link is involved.
    /// </summary>
    [Theory]
    [InlineData("link to a file outside", "{data}/passwd", false, "outside the data directory")]
    [InlineData("link to a folder outside", "{data}/etc/passwd", false, "outside the data directory")]
    [InlineData("link through a link to outside", "{data}/chain/passwd", false, "outside the data directory")]
    [InlineData("link climbing out with ..", "{data}/up/elsewhere.txt", false, "outside the data directory")]
    [InlineData("link to a file inside", "{data}/latest.html", true, "")]
    [InlineData("link to a folder inside", "{data}/reports/rapport.html", true, "")]
    [InlineData("encoded null character", "{data}/cache/rapport.html%00.txt", false, "encoded null character (%00)")]
    [InlineData("encoded null character on the web", "https://example.org/a%00b", false, "encoded null character (%00)")]
    public void File_addresses_are_judged_where_their_links_lead(string situation, string url, bool accepted, string reason)
    {
        // This folder lies next to the data directory, both directly under the system's temporary
        // folder; the "up" link below depends on that.
        var outside = Directory.CreateTempSubdirectory("balade-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "passwd"), "root:x:0:0");
            File.WriteAllText(Path.Combine(outside, "elsewhere.txt"), "ailleurs");
            Directory.CreateDirectory(Path.Combine(_data, "cache", "course"));
            File.WriteAllText(Path.Combine(_data, "cache", "course", "rapport.html"), "<html/>");
            File.CreateSymbolicLink(Path.Combine(_data, "passwd"), Path.Combine(outside, "passwd"));
            Directory.CreateSymbolicLink(Path.Combine(_data, "etc"), outside);
            // This link leads to another link: "chain" points to "etc", which points outside.
            // Resolving a single step would end at a path that still looks inside.
            Directory.CreateSymbolicLink(Path.Combine(_data, "chain"), "etc");
            // A relative target counts from the folder that holds the link, so this climbs out of
            // the data directory and down into the outside folder.
            Directory.CreateSymbolicLink(Path.Combine(_data, "up"), Path.Combine("..", Path.GetFileName(outside)));
            // The two accepted links have targets of both kinds, this one relative and the
            // "reports" one absolute.
            File.CreateSymbolicLink(Path.Combine(_data, "latest.html"), Path.Combine("cache", "course", "rapport.html"));
            Directory.CreateSymbolicLink(Path.Combine(_data, "reports"), Path.Combine(_data, "cache", "course"));
            url = url.Replace("{data}", "file://" + _data, StringComparison.Ordinal);

            // Assert.True is used for its message, which names the situation when a case fails.
            Assert.True(_opener.Open(url) == accepted, situation);

            Assert.Equal(accepted ? 1 : 0, _started.Count);
            if (!accepted)
            {
                var error = Assert.Single(_captured.Errors);
                Assert.Contains(reason, error, StringComparison.Ordinal);
            }
        }
        finally
        {
            // Dispose removes only the data directory, and a recursive delete removes links
            // without following them, so the outside folder has to be deleted here, even after a
            // failed assertion.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_and_reported()
    {
        var log = new Logger();
        log.AddSink(_captured);
        // Starting a process throws Win32Exception when the program is not found. Open must turn
        // that into false and a logged error, not let it reach the caller.
        var opener = new UrlOpener(new DataDirectory(_data), log, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.org/"));
        Assert.Contains(_captured.Errors, e => e.StartsWith("UrlOpener.Open: ", StringComparison.Ordinal) && e.Contains("cannot be started", StringComparison.Ordinal));
    }
}
