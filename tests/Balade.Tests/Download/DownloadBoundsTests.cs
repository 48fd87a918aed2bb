using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>
/// Downloads and unpacking are bounded: an endless body, a trickle, a version request that never gets an
/// answer and an archive larger than the free disk all end the update, leave no partial file behind, and
/// the installed version starts.
/// </summary>
public sealed class DownloadBoundsTests : IAsyncLifetime
{
    private const string Bundles = "mirelande/bundles/android/solvanes.zip";

    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("endless archive body", "Response too large: more than 1048576 bytes")]
    [InlineData("archive trickling", "less than 1000 bytes/s")]
    [InlineData("archive stalled", "no progress for 2 s")]
    [InlineData("archive larger than the free disk", "unpacks to more than")]
    [InlineData("version request never answered", "Request timeout: not complete after 1 s")]
    [InlineData("version trickling", "Request timeout: not complete after 1 s")]
    public void AnUnboundedTransferOrUnpacking_IsCut_LeavesNoPartialFile_AndTheInstalledVersionStarts(string fault, string detail)
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");

        TestPackage.PublishOn(_server, "solvanes", 2, bulkFiles: fault.Contains("disk", StringComparison.Ordinal) ? 4 : 0);
        var settings = scene.Settings with { MaxArchiveBytes = 1 << 20, StallSeconds = 2, RateWindowSeconds = 2, MinBytesPerSecond = 1000, VersionTimeoutSeconds = 30 };

        // Only the version faults get the short time-out: on a loaded machine a healthy version request can
        // take more than a second, and the archive cases would then end on the version instead of their fault.
        switch (fault)
        {
            case "endless archive body":
                _server.SetFault(Bundles, Fault.Endless);
                break;
            case "archive trickling":
                _server.SetFault(Bundles, Fault.Trickle);
                settings = settings with { StallSeconds = 1000 };
                break;
            case "archive stalled":
                _server.SetFault(Bundles, Fault.Stall);
                settings = settings with { MinBytesPerSecond = 0 };
                break;
            case "archive larger than the free disk":
                // 4 MiB to unpack with 200 KiB left above the reserve.
                settings = settings with { MaxArchiveBytes = 1L << 30, DiskReserveBytes = ArchiveDownload.FreeBytes(scene.DataRoot) - (200 << 10) };
                break;
            case "version request never answered":
                _server.SetFault("mirelande/bundles/solvanes.dat", Fault.Silent);
                settings = settings with { VersionTimeoutSeconds = 1 };
                break;
            default:
                _server.Publish("mirelande/bundles/solvanes.dat", "                    2");
                _server.SetFault("mirelande/bundles/solvanes.dat", Fault.Trickle);
                settings = settings with { VersionTimeoutSeconds = 1 };
                break;
        }

        scene.Settings = settings;
        scene.Captured.Clear();
        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.False(scene.ButtonsShown);
        Assert.True(scene.Captured.Contains(detail), $"no log line mentions '{detail}':\n{string.Join("\n", scene.Captured.Entries.Select(e => e.Message))}");
        Assert.Equal("1", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 1), scene.InstalledMarker("solvanes"));
        Assert.Empty(scene.Leftovers());
        Assert.Empty(Directory.GetFiles(scene.DataRoot, "*.zip", SearchOption.AllDirectories));
    }
}
