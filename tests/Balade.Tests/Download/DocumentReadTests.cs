/*
 * Feeds DownloadUtils three kinds of document through three kinds of address, then compares the
 * text it keeps with what the log captured. The same bytes are written to disk and published on
 * the test server, so the cases differ only in how the document is reached. Run drives the
 * download routine frame by frame until it ends, and only then are the results read. xUnit builds
 * a new instance per case, so each one has its own scene, folder and server.
 */
using System.Text;
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Tests.Download;

/// <summary>
/// The application document as start-up reads it, over HTTP, by file URL and by local path: a document over
/// the size limit is refused before it is read, one that is not UTF-8 is refused naming the file and the byte,
/// and the log never holds a whole document, only its first line and its length.
/// </summary>
public sealed class DocumentReadTests : IAsyncLifetime, IDisposable
{
    private readonly AppScene _scene = AppScene.Create();
    private readonly CapturingLogSink _log;
    private readonly DownloadUtils _utils;
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-documents-").FullName;
    private FaultyContentServer _server = null!;

    public DocumentReadTests()
    {
        _log = _scene.Captured;
        _utils = new SceneObject(_scene.Engine, "VexBaladeManager").AddComponent<DownloadUtils>();
    }

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _scene.Dispose();
        TestFolders.TryDelete(_folder);
    }

    /// <summary>
    /// An empty error marks a case that must succeed; any other value is a fragment one logged
    /// error must contain. The size refusal is worded differently for a path than for the two URL
    /// forms, while the UTF-8 refusal is the same for all three.
    /// </summary>
    [Theory]
    [InlineData("http", "oversized", "Response too large: 20971556 bytes announced")]
    [InlineData("file url", "oversized", "Response too large: 20971556 bytes announced")]
    [InlineData("path", "oversized", "is 20971556 bytes, more than the 16777216 allowed; it is not read")]
    [InlineData("http", "invalid utf-8", "/solvanes.config: not valid UTF-8 at byte 32")]
    [InlineData("file url", "invalid utf-8", "/solvanes.config: not valid UTF-8 at byte 32")]
    [InlineData("path", "invalid utf-8", "/solvanes.config: not valid UTF-8 at byte 32")]
    [InlineData("http", "large", "")]
    [InlineData("file url", "large", "")]
    [InlineData("path", "large", "")]
    public void ADocument_IsBoundedBeforeReading_RefusedWhenNotUtf8_AndNeverLoggedWhole(string how, string kind, string error)
    {
        // The oversized document is 18 + 20971520 + 18 = 20971556 bytes, past the 16777216
        // allowed. In the invalid one, 32 ASCII bytes come before 0xC3, which opens a two-byte
        // sequence that 0x28 cannot continue, hence the error at byte 32, counted from zero. The
        // large one is 100,000 lines of 37 bytes plus 28, so 3,700,028 bytes, well within the
        // limit.
        var content = kind switch
        {
            // 20 MiB of comment lines and a little more: beyond the limit.
            "oversized" => Encoding.UTF8.GetBytes("<application>\n<!--" + new string('x', 20 << 20) + "-->\n</application>"),
            "invalid utf-8" => [.. Encoding.UTF8.GetBytes("<application><layer title=\"Parc "), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(" des Solvanes\"/></application>")],
            _ => Encoding.UTF8.GetBytes("<application>\n" + string.Concat(Enumerable.Repeat("<layer id=\"L\" title=\"Les Solvanes\"/>\n", 100_000)) + "</application>"),
        };
        var file = Path.Combine(_folder, "configfiles", "solvanes.config");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        _server.Publish("configfiles/solvanes.config", content);
        var key = how switch
        {
            "http" => _server.BaseUrl + "configfiles/solvanes.config",
            "file url" => "file://" + file,
            _ => file,
        };

        Run(_utils.downloadTextFile(key));

        // An unknown key also reads back as an empty string, so the logged error is what proves
        // the document was refused for the expected reason.
        if (error.Length > 0)
        {
            Assert.Equal(string.Empty, _utils.getText(key));
            Assert.Contains(_log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(Encoding.UTF8.GetString(content), _utils.getText(key));
            // The byte count can stand for the character count only because the large document is
            // pure ASCII.
            Assert.Contains($"lFileText: <application> … ({content.Length} characters)", _log.Infos);
            Assert.Empty(_log.Errors);
        }

        Assert.All(_log.Entries, e => Assert.True(e.Message.Length < 1000, $"a log line of {e.Message.Length} characters"));
    }

    /// <summary>
    /// Sleeps between frames because the transfer needs real time as well as frames. The loop is
    /// capped at 2000 frames, so a routine that hangs fails the last assertion instead of blocking
    /// the run.
    /// </summary>
    private void Run(IEnumerator<Wait?> routine)
    {
        var running = _utils.StartRoutine(routine);
        for (var i = 0; i < 2000 && !running.IsDone; i++)
        {
            _scene.Frame();
            Thread.Sleep(2);
        }

        Assert.True(running.IsDone);
    }
}
