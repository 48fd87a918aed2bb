/*
 * Runs whole downloads against the in-memory server and checks the result on disk, on the screen,
 * in the log and in the server's request list. A test publishes a package or only a version text,
 * may write a local version file, then calls Download on a scene. The request list shows how far
 * the run went: the version text alone means that the archives were skipped. xUnit creates an
 * instance for each test, so each starts with a new server and no recorded requests.
 * RefusedBaseUrl supplies an address where nothing listens, and other test classes use it as well.
 */
using System.Net;
using System.Net.Sockets;
using Balade.Core.Package;

namespace Balade.Tests.Download;

public sealed class PackageDownloadTests : IAsyncLifetime
{
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void FirstRun_DownloadsConfigAndBundles_WritesTheVersion_AndHidesTheScreen()
    {
        TestPackage.PublishOn(_server, "solvanes", 12);
        using var scene = new DownloadScene(_server.BaseUrl);

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal("12", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Config("solvanes", 12), File.ReadAllText(Path.Combine(scene.DataRoot, "configfiles", "solvanes.config")));
        Assert.Equal(TestPackage.Marker("solvanes", 12), scene.InstalledMarker("solvanes"));
        // The first two space-separated fields are skipped; what follows must be exactly 1280 and
        // 720.
        Assert.Equal(["1280", "720"], File.ReadAllText(Path.Combine(scene.DataRoot, "bundles", "android", "solvanes", "pics", "view.dat")).Split(' ')[2..]);
        // The order matters as well as the content: version text, config archive, then bundle
        // archive.
        Assert.Equal(["mirelande/bundles/solvanes.dat", "mirelande/configfiles.zip", "mirelande/bundles/android/solvanes.zip"], _server.Requests);
        Assert.Empty(scene.Leftovers());
        Assert.False(scene.ScreenShown);
        Assert.False(scene.ButtonsShown);
        Assert.Equal(1, scene.Downloader.mDownloadResult);
        Assert.Equal("solvanes", scene.Downloader.mTitleText!.Value);

        // The bar only moves forward, through the end of the config step, and stops at 0.9.
        Assert.Equal(scene.BarHistory.Order(), scene.BarHistory);
        Assert.Contains(0.2f, scene.BarHistory);
        Assert.Equal(0.9f, scene.BarHistory[^1], 3);
        // No local version file exists on a first run, which gives this warning and the -1 in the
        // line checked next.
        Assert.Contains(scene.Captured.Warnings, w => w.StartsWith("DownloadBalade.loadBalade: ", StringComparison.Ordinal));
        Assert.Contains("loadBalade - lServerVersion: 12, lLocalVersion: -1", scene.Captured.Infos);
        Assert.Contains("loadBalade - end", scene.Captured.Infos);
        Assert.Contains("DownloadBalade.startDownload: solvanes - begin", scene.Captured.Infos);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void UpToDate_SkipsTheArchives()
    {
        TestPackage.PublishOn(_server, "solvanes", 12);
        using var scene = new DownloadScene(_server.BaseUrl);
        Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
        // Server and local version are both 12, so nothing is newer. No bundle is written here:
        // the version file alone makes the package count as installed.
        File.WriteAllText(scene.VersionFile("solvanes"), "12");

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal(["mirelande/bundles/solvanes.dat"], _server.Requests);
        Assert.Contains("loadBalade - end", scene.Captured.Infos);
        Assert.False(scene.ScreenShown);
    }

    [Fact]
    public void Offline_WithACachedPackage_UsesIt()
    {
        using var scene = new DownloadScene(RefusedBaseUrl());
        Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
        File.WriteAllText(scene.VersionFile("solvanes"), "12");

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.False(scene.ButtonsShown);
        // The result stays -1 although the balade counts as loaded: the request failed, and only
        // the cached copy allowed the start.
        Assert.Equal(-1, scene.Downloader.mDownloadResult);
        Assert.Contains(scene.Captured.Errors, e => e.Contains("connection refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_WithoutAPackage_ShowsTheButtons_AndTheRetryButtonInstallsItOnceTheServerAnswers()
    {
        using var scene = new DownloadScene(RefusedBaseUrl());

        scene.Download("solvanes");

        Assert.False(DownloadBalade.isBaladeLoaded());
        Assert.True(scene.ButtonsShown);
        Assert.True(scene.ScreenShown);

        TestPackage.PublishOn(_server, "solvanes", 3);
        // The scene keeps its data folder and gets only a new address, so the retry has to read
        // the settings again and not reuse the refused one.
        scene.Settings = scene.Settings with { ContentBaseUrl = _server.BaseUrl };
        var retry = scene.Manager.FindChild("DownloadScreen/Buttons/RetryButton")!.GetComponent<Balade.Platform.UI.Button>()!;
        retry.OnClick.Invoke();
        // The buttons must be hidden as soon as the click handler returns; RunUntilSettled then
        // carries the download to its end.
        Assert.False(scene.ButtonsShown);
        scene.RunUntilSettled();

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal("3", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 3), scene.InstalledMarker("solvanes"));
    }

    [Fact]
    public void NotAMobileDevice_KeepsTheLocalCopy()
    {
        TestPackage.PublishOn(_server, "solvanes", 9);
        // Server version 9 is above the local 5, which would start an update on a mobile device.
        // Here only the version text is requested and 5 stays.
        using var scene = new DownloadScene(_server.BaseUrl, mobile: false);
        Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
        File.WriteAllText(scene.VersionFile("solvanes"), "5");

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal("5", scene.LocalVersion("solvanes"));
        Assert.Equal(["mirelande/bundles/solvanes.dat"], _server.Requests);
    }

    [Theory]
    [InlineData("Corvasse")]
    [InlineData("LUNERAC")]
    public void VisitsWithAUniversalArchive_RunThreeSteps(string visit)
    {
        var lower = visit.ToLowerInvariant();
        // The server is filled under the lower-case name while Download gets the name as written,
        // so LUNERAC has to be requested as lunerac.
        TestPackage.PublishOn(_server, lower, 4, universal: true);
        using var scene = new DownloadScene(_server.BaseUrl);

        scene.Download(visit);

        Assert.True(DownloadBalade.isBaladeLoaded());
        // The universal archive comes between the config and android archives, and the bar then
        // also passes through 0.5.
        Assert.Equal(
            [$"mirelande/bundles/{lower}.dat", "mirelande/configfiles.zip", $"mirelande/bundles/universal/{lower}.zip", $"mirelande/bundles/android/{lower}.zip"],
            _server.Requests);
        Assert.True(File.Exists(Path.Combine(scene.DataRoot, "bundles", "universal", lower, "extra.android")));
        Assert.Contains(0.5f, scene.BarHistory);
        Assert.Equal(0.9f, scene.BarHistory[^1], 3);
        Assert.Equal("4", scene.LocalVersion(visit));
    }

    [Fact]
    public void LetterCase_UrlsAreLowerCased_AndTheVersionFileKeepsTheGivenName()
    {
        TestPackage.PublishOn(_server, "mywalk", 2);
        // The upper-case scheme shows that the whole address is lowered, not only the path: the
        // log line expected below starts with the server's own lower-case address.
        using var scene = new DownloadScene(_server.BaseUrl.Replace("http://", "HTTP://", StringComparison.Ordinal));

        scene.Download("MyWalk");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.All(_server.Requests, r => Assert.Equal(r.ToLowerInvariant(), r));
        // Only addresses are lowered. Local names keep the given case, so on a case-sensitive file
        // system a file named mywalk.dat would not be found here.
        Assert.Equal("2", File.ReadAllText(Path.Combine(scene.DataRoot, "bundles", "MyWalk.dat")));
        Assert.Contains(scene.Captured.Infos, l => l == "DownloadBalade.downloadAndReplace - lURL: " + _server.BaseUrl + "mirelande/bundles/android/mywalk.zip");
        Assert.Contains("DownloadBalade.startDownload: mywalk - end", scene.Captured.Infos);
        Assert.Contains(scene.Captured.Infos, l => l.EndsWith(Path.Combine("bundles", "android", "MyWalk.zip"), StringComparison.Ordinal) && l.StartsWith("begin unzip: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Spaces and a sign are accepted: " 7 \n" against 4 reads as 7 and updates, and "+9" is above
    /// "-3". A local "abc" counts as no version, so the server's 4 is installed. A server text of
    /// "abc" or "3.5" offers nothing to install, so the local copy is used.
    /// </summary>
    [Theory]
    [InlineData("abc", "4", false)]
    [InlineData(" 7 \n", "4", true)]
    [InlineData("4", "abc", true)]
    [InlineData("+9", "-3", true)]
    [InlineData("3.5", "2", false)]
    public void VersionTexts_ThatAreNotIntegers_CountAsNoVersion(string server, string local, bool updates)
    {
        TestPackage.PublishOn(_server, "solvanes", 8);
        // Replaces only the version text; the archives stay published, so an update that starts
        // can also finish.
        _server.Publish("mirelande/bundles/solvanes.dat", server);
        using var scene = new DownloadScene(_server.BaseUrl);
        Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
        File.WriteAllText(scene.VersionFile("solvanes"), local);

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        // The config archive is the first request after the version text, so its presence tells
        // whether an update began.
        Assert.Equal(updates, _server.Requests.Contains("mirelande/configfiles.zip"));
    }

    [Fact]
    public void NoUsableVersionOnEitherSide_ShowsTheButtons()
    {
        // "0" is an integer but does not count as a version to install, and there is no local file
        // to fall back on.
        _server.Publish("mirelande/bundles/solvanes.dat", "0");
        using var scene = new DownloadScene(_server.BaseUrl);

        scene.Download("solvanes");

        Assert.False(DownloadBalade.isBaladeLoaded());
        Assert.True(scene.ButtonsShown);
        Assert.Equal(-1, scene.Downloader.mDownloadResult);
    }

    [Fact]
    public void AnOversizedVersionText_IsRefusedUnread_AndTheCachedPackageServes()
    {
        // So many digits would not fit an integer either, but the expected error is about size, so
        // the limit has to act before the text is parsed.
        _server.Publish("mirelande/bundles/solvanes.dat", new string('9', 100_000));
        using var scene = new DownloadScene(_server.BaseUrl);
        Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
        File.WriteAllText(scene.VersionFile("solvanes"), "4");

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal("4", scene.LocalVersion("solvanes"));
        Assert.Contains(scene.Captured.Errors, e => e.Contains("too large", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBuiltinVisitsVersion3000_DownloadsOnlyAboveIt()
    {
        TestPackage.PublishOn(_server, "tar_velle_co", 3000);
        using var scene = new DownloadScene(_server.BaseUrl);
        Directory.CreateDirectory(Path.Combine(scene.DataRoot, "bundles"));
        // Both sides are at 3000, the boundary itself: an equal version must not download,
        // although the server could deliver it.
        File.WriteAllText(scene.VersionFile("tar_velle_co"), "3000");

        scene.Download("tar_velle_co");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.DoesNotContain("mirelande/configfiles.zip", _server.Requests);
    }

    /// <summary>
    /// The name goes into file paths and addresses, so parent steps, both kinds of separator, a
    /// drive letter and an empty name must be refused before either is built. The empty request
    /// list shows this for the network side.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("C:evil")]
    public void AVisitNameThatIsNotAPlainName_IsRefusedBeforeAnyFileOrRequest(string visit)
    {
        using var scene = new DownloadScene(_server.BaseUrl);

        scene.Download(visit);

        Assert.False(DownloadBalade.isBaladeLoaded());
        Assert.True(scene.ButtonsShown);
        Assert.Empty(_server.Requests);
        Assert.Contains(scene.Captured.Errors, e => e.StartsWith("DownloadBalade.loadBalade: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Binds port 0 to get a free port and releases it at once. With no listener there, a
    /// connection is refused immediately, so the offline tests need not wait for a timeout.
    /// </summary>
    internal static string RefusedBaseUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
