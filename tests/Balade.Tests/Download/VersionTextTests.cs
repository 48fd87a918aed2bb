/*
 * Installs version 1 of a package from a local test server, then publishes version 2 with a
 * version file that cannot be read as an integer, and downloads again. The second download must
 * log one error that quotes the bad text, treat the server version as 0 and leave version 1 in
 * place. The server's request list and the captured log serve as evidence, so both are marked or
 * emptied between the two downloads.
 */
using System.IO.Compression;
using System.Text;
using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>A server version text that is no decimal integer is logged as unreadable, and the installed package serves unchanged.</summary>
public sealed class VersionTextTests : IAsyncLifetime
{
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The third value is the part of the error that quotes the body. The arabic-indic digit is one
    /// character but two UTF-8 bytes, so it is expected as "??" and counted as 2 bytes.
    /// </summary>
    [Theory]
    [InlineData("exponent", "1e9", "\"1e9\", 3 bytes")]
    [InlineData("not a number", "NaN", "\"NaN\"")]
    [InlineData("arabic-indic digit", "٣", "\"??\", 2 bytes")]
    [InlineData("beyond an int", "99999999999", "\"99999999999\"")]
    [InlineData("decimal", "2.0", "\"2.0\"")]
    [InlineData("gzip body", "gzip", "bytes")]
    [InlineData("html page with 200", "<html><body>Maintenance</body></html>", "\"<html><body>Maintenance</body></html>\"")]
    public void AnUnreadableServerVersion_IsLogged_AndTheInstalledPackageIsKept(string kind, string text, string excerpt)
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");
        TestPackage.PublishOn(_server, "solvanes", 2);
        // Only the version file is replaced; the archives of version 2 stay on the server, so a
        // wrongly started update would have something to fetch.
        _server.Publish("mirelande/bundles/solvanes.dat", text == "gzip" ? Gzip("2") : Encoding.UTF8.GetBytes(text));
        var before = _server.Requests.Count;
        scene.Captured.Clear();

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded(), kind);
        Assert.Equal(PackageUpdateOutcome.UpToDate, scene.Downloader.LastUpdate!.Outcome);
        var error = Assert.Single(scene.Captured.Errors);
        Assert.StartsWith("DownloadBalade.loadBalade: the server's version text is unreadable (", error, StringComparison.Ordinal);
        Assert.Contains(excerpt, error, StringComparison.Ordinal);
        Assert.Contains("loadBalade - lServerVersion: 0, lLocalVersion: 1", scene.Captured.Infos);
        // Requests made before the second download are skipped. The version file as the only one
        // left proves that no archive was asked for.
        Assert.Equal(["mirelande/bundles/solvanes.dat"], _server.Requests.Skip(before));
        Assert.Equal("1", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 1), scene.InstalledMarker("solvanes"));
    }

    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The inner block must end before the bytes are taken, because GZipStream writes its last
        // data and trailer when disposed.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return output.ToArray();
    }
}
