/*
 * Covers DownloadUtils by itself: how it addresses a text, under which key it keeps it, and what
 * it keeps after a failure. Tests start downloadTextFile through Run, then look at getText,
 * mDownloadedTextsMap and the captured log. Texts are stored per instance and looked up by the
 * exact string that was asked for. The component is also a singleton whose latest instance answers
 * getInstance.
 */
using Balade.Core.Package;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;

namespace Balade.Tests.Download;

public sealed class DownloadUtilsTests : IAsyncLifetime, IDisposable
{
    private readonly AppScene _scene = AppScene.Create();
    private readonly CapturingLogSink _log;
    private readonly Engine _engine;
    private readonly DownloadUtils _utils;
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-texts-").FullName;
    private FaultyContentServer _server = null!;

    public DownloadUtilsTests()
    {
        _log = _scene.Captured;
        _engine = _scene.Engine;
        _utils = new SceneObject(_engine, "VexBaladeManager").AddComponent<DownloadUtils>();
    }

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _scene.Dispose();
        TestFolders.TryDelete(_folder);
    }

    /// <summary>
    /// The request is made with the backslash turned into a slash, but the text is filed under the
    /// caller's spelling. Asking with the corrected URL finds nothing, so callers must pass getText
    /// the same string they passed to downloadTextFile.
    /// </summary>
    [Fact]
    public void AFileUrlWithBackslashes_IsRequestedWithSlashes_AndKeptUnderTheGivenString()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "a"));
        File.WriteAllText(Path.Combine(_folder, "a", "b.config"), "<application/>");
        var key = "file://" + _folder + "/a\\b.config";

        Run(_utils.downloadTextFile(key));

        Assert.Equal("<application/>", DownloadUtils.getInstance()!.getText(key));
        Assert.Equal(string.Empty, _utils.getText("file://" + _folder + "/a/b.config"));
        Assert.Contains("downloadTextFile by WWW: file://" + _folder + "/a/b.config", _log.Infos);
        Assert.Contains("lFileText: <application/>", _log.Infos);
    }

    [Fact]
    public void AFileUrlClimbingOutOfBundles_ReachesTheConfigFolder_AsStartUpAddressesIt()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "configfiles"));
        File.WriteAllText(Path.Combine(_folder, "configfiles", "solvanes.config"), "<application>é</application>");
        // Neither bundles nor android is created. The two parent steps must therefore be collapsed
        // in the URL, as Linux would refuse to walk through folders that do not exist. The accent
        // in the text also shows that it is decoded as UTF-8.
        var key = Path.Join("file:///" + Path.Combine(_folder, "bundles", "android"), "../../configfiles/solvanes.config");

        Run(_utils.downloadTextFile(key));

        Assert.Equal("<application>é</application>", _utils.getText(key));
    }

    /// <summary>
    /// A local path that cannot be read leaves no entry in the map, whereas a failed request leaves
    /// an empty one. getText returns an empty string in both cases, so only the map tells them
    /// apart.
    /// </summary>
    [Fact]
    public void ALocalPath_IsRead_AndAMissingOne_StoresNothing()
    {
        var path = Path.Combine(_folder, "x.config");
        File.WriteAllText(path, "texte");
        var missing = Path.Combine(_folder, "missing.config");

        Run(_utils.downloadTextFile(path));
        Run(_utils.downloadTextFile(missing));

        Assert.Equal("texte", _utils.getText(path));
        Assert.Contains("downloadTextFile by ReadAllText", _log.Infos);
        Assert.False(_utils.mDownloadedTextsMap.ContainsKey(missing));
        Assert.Contains(_log.Errors, e => e.StartsWith("DownloadUtils.readTextFile: ", StringComparison.Ordinal));
        Assert.Equal(string.Empty, _utils.getText("never fetched"));
    }

    /// <summary>
    /// The same URL is fetched twice, first with success and then with a 404. The failure must
    /// overwrite the first text, or a caller would take the old document for the result of the
    /// latest request.
    /// </summary>
    [Fact]
    public void AFailedRequest_KeepsAnEmptyText_AndReplacesAnEarlierOne()
    {
        _server.Publish("doc.config", "première version");
        var url = _server.BaseUrl + "doc.config";
        Run(_utils.downloadTextFile(url));
        Assert.Equal("première version", _utils.getText(url));

        _server.SetFault("doc.config", Fault.NotFound);
        Run(_utils.downloadTextFile(url));

        Assert.True(_utils.mDownloadedTextsMap.ContainsKey(url));
        Assert.Equal(string.Empty, _utils.getText(url));
        Assert.Contains("downloadTextFile: HTTP/1.1 404 Not Found", _log.Errors);
    }

    /// <summary>
    /// The newest instance takes over getInstance even though it logs an error. It has its own map,
    /// so a text fetched by the first instance is not found through the second.
    /// </summary>
    [Fact]
    public void ASecondInstance_ReportsItself_AndStartsEmpty()
    {
        var path = Path.Combine(_folder, "y.txt");
        File.WriteAllText(path, "y");
        Run(_utils.downloadTextFile(path));

        var second = new SceneObject(_engine, "Other").AddComponent<DownloadUtils>();

        Assert.Same(second, DownloadUtils.getInstance());
        Assert.Contains("There multiple instance of DownloadUtils singleton class", _log.Errors);
        Assert.Equal(string.Empty, second.getText(path));
    }

    [Fact]
    public void GetSprite_FindsBuiltinPictures_Only()
    {
        // The built-in resources are not part of the plain scene, so without this call background3
        // could not be found either.
        _scene.WithBuiltin(useProgramResources: true);

        Assert.NotNull(_utils.getSprite("Sprites/LoadingScreens/background3"));
        Assert.Null(_utils.getSprite("Sprites/LoadingScreens/background4"));
    }

    /// <summary>
    /// Ends as soon as the routine is done. The short sleep lets requests progress in real time,
    /// and after 2000 frames the assertion reports a routine that never finished.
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
