/*
 * Installs version 1, publishes version 2 with its bundle archive replaced by a redirect, and
 * checks which version is in place after a second download. Two local servers run side by side, so
 * a redirect can point at a real server that differs from the content server by its port.
 */
using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>A package request is redirected only within the content server's origin; a redirect elsewhere fails the step, saying so.</summary>
public sealed class RedirectTests : IAsyncLifetime
{
    private const string Bundles = "mirelande/bundles/android/solvanes.zip";

    private FaultyContentServer _server = null!;
    private FaultyContentServer _other = null!;

    public async Task InitializeAsync()
    {
        _server = await FaultyContentServer.StartAsync();
        _other = await FaultyContentServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _other.DisposeAsync();
    }

    /// <summary>
    /// Ports are known only once the servers run, so the braces are filled in by the body. Version
    /// 2 means the redirect was followed; 1 means it was refused and the installed copy kept.
    /// </summary>
    [Theory]
    [InlineData("same origin, another path", "{self}moved/solvanes.zip", "2", "")]
    [InlineData("same origin, relative", "/moved/solvanes.zip", "2", "")]
    [InlineData("another port", "{other}moved/solvanes.zip", "1", "Redirect to another origin refused")]
    [InlineData("another host name for the same server", "{localhost}moved/solvanes.zip", "1", "Redirect to another origin refused")]
    [InlineData("another scheme", "https://127.0.0.1/moved/solvanes.zip", "1", "Redirect to another origin refused")]
    [InlineData("a loop", "{self}" + Bundles, "1", "Too many redirects")]
    public void ARedirect_IsFollowedOnlyWithinTheContentServersOrigin(string situation, string location, string version, string error)
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");
        TestPackage.PublishOn(_server, "solvanes", 2);
        // The archive must be read before its path is republished as a redirect below. The other
        // server gets the same bytes, so following a redirect there would find a usable archive
        // instead of failing for lack of one.
        var archive = _server.Body(Bundles);
        _server.Publish("moved/solvanes.zip", archive);
        _other.Publish("moved/solvanes.zip", archive);
        var target = location.Replace("{self}", _server.BaseUrl, StringComparison.Ordinal)
            .Replace("{other}", _other.BaseUrl, StringComparison.Ordinal)
            .Replace("{localhost}", _server.BaseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal), StringComparison.Ordinal);
        // With Fault.Redirect the published body is the target address; in the loop row that is
        // this very path.
        _server.Publish(Bundles, System.Text.Encoding.UTF8.GetBytes(target), Fault.Redirect);
        scene.Captured.Clear();

        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded(), situation);
        Assert.Equal(version, scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", int.Parse(version, System.Globalization.CultureInfo.InvariantCulture)), scene.InstalledMarker("solvanes"));
        // Refusal must come before contact: the other server may not receive even one request.
        Assert.Empty(_other.Requests);
        if (error.Length > 0)
        {
            Assert.True(scene.Captured.Contains(error), $"no log line mentions '{error}'");
            Assert.Equal(PackageUpdateOutcome.KeptInstalled, scene.Downloader.LastUpdate!.Outcome);
        }
    }
}
