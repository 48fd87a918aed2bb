/*
 * Breaks one archive of an update in one way per case and checks that the installed version
 * survives. The theory installs version 1, publishes version 2, lets Break change the answer or
 * the archive for one path, and downloads again in the same scene. A second scene then starts
 * offline on the same data folder, so the result is also checked from disk. The other test repairs
 * the server after a failure and checks that a restart runs every step again.
 */
using System.IO.Compression;
using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>
/// Version 1 of the visit is installed, then the server publishes version 2 with one fault. The update
/// must fail with its step's message, leave version 1 on disk, and start it with the update notice.
/// </summary>
public sealed class PackageFaultTests : IAsyncLifetime
{
    private const string Config = "mirelande/configfiles.zip";
    private const string Bundles = "mirelande/bundles/android/solvanes.zip";
    /// <summary>
    /// Each step logs its own message, so these tell which of the two failed.
    /// </summary>
    private const string ConfigFailure = "loadBalade - DownloadError config files";
    private const string BundlesFailure = "loadBalade - DownloadError config bundles";

    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each case gives the fault, the archive it applies to, the message of the failing step and a
    /// text that some log entry must contain. The first word of the fault is only a label; after
    /// "slip " comes the name of the added entry. Of the broken transfers, only the stall expects
    /// loopError: True.
    /// </summary>
    [Theory]
    [InlineData("config 404", Config, ConfigFailure, "HTTP/1.1 404 Not Found")]
    [InlineData("bundles 404", Bundles, BundlesFailure, "HTTP/1.1 404 Not Found")]
    [InlineData("bundles 500", Bundles, BundlesFailure, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("config reset", Config, ConfigFailure, "loopError: False")]
    [InlineData("bundles truncated", Bundles, BundlesFailure, "loopError: False")]
    [InlineData("bundles stall", Bundles, BundlesFailure, "loopError: True")]
    [InlineData("bundles garbage", Bundles, BundlesFailure, "is damaged or truncated")]
    [InlineData("config cut archive", Config, ConfigFailure, "is damaged or truncated")]
    [InlineData("bundles crc", Bundles, BundlesFailure, "CRC-32 mismatch")]
    [InlineData("bundles slip ../evil.txt", Bundles, BundlesFailure, "would leave the target folder")]
    [InlineData("bundles slip solvanes/../../evil.txt", Bundles, BundlesFailure, "would leave the target folder")]
    [InlineData("bundles slip ..\\evil.txt", Bundles, BundlesFailure, "would leave the target folder")]
    [InlineData("bundles slip /evil.txt", Bundles, BundlesFailure, "has an absolute path")]
    [InlineData("bundles slip C:/evil.txt", Bundles, BundlesFailure, "has a drive letter")]
    [InlineData("config slip ../evil.txt", Config, ConfigFailure, "would leave the target folder")]
    [InlineData("config slip bundles/android/solvanes/notes/marker.android", Config, ConfigFailure, "holds 'bundles' beside the folder 'configfiles/'")]
    [InlineData("bundles slip other/notes/marker.android", Bundles, BundlesFailure, "holds 'other' beside the folder 'solvanes/'")]
    public void AFaultyUpdate_FailsItsStep_AndTheInstalledPackageStaysUsable(string fault, string path, string stepFailure, string detail)
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");
        Assert.Equal("1", scene.LocalVersion("solvanes"));
        var configBefore = File.ReadAllText(Path.Combine(scene.DataRoot, "configfiles", "solvanes.config"));

        // Break has to come after this line: it alters the version 2 archive, and publishing again
        // would undo the fault.
        TestPackage.PublishOn(_server, "solvanes", 2);
        Break(path, fault);
        // Only the stalled case waits on the stall bound: a healthy request on a loaded machine can pause for 2 s.
        if (fault.EndsWith("stall", StringComparison.Ordinal))
        {
            scene.Settings = scene.Settings with { StallSeconds = 2 };
        }
        // Removes the entries of the first install, so the messages checked below can only come
        // from the faulty update.
        scene.Captured.Clear();
        scene.Download("solvanes");

        // Fail open: the installed version starts, with a notice, and the buttons stay hidden.
        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.False(scene.ButtonsShown);
        Assert.False(scene.ScreenShown);
        Assert.True(scene.NoticeShown);
        Assert.Equal(PackageUpdateOutcome.KeptInstalled, scene.Downloader.LastUpdate!.Outcome);
        Assert.Equal(-1, scene.Downloader.mDownloadResult);
        Assert.Contains(stepFailure, scene.Captured.Errors);
        Assert.True(scene.Captured.Contains(detail), $"no log line mentions '{detail}':\n{string.Join("\n", scene.Captured.Entries.Select(e => e.Message))}");
        Assert.Equal("1", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 1), scene.InstalledMarker("solvanes"));
        // Checked only for a config fault: with a bundle fault the config step has already
        // succeeded and may have put the version 2 file in place.
        if (path == Config)
        {
            Assert.Equal(configBefore, File.ReadAllText(Path.Combine(scene.DataRoot, "configfiles", "solvanes.config")));
        }

        Assert.Empty(scene.Leftovers());
        // Searches the whole data folder, then the folder above it, for the file that a slipping
        // entry would have written.
        Assert.Empty(Directory.GetFiles(scene.DataRoot, "evil*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(scene.DataRoot)!, "evil.txt")));

        // The next start, offline, runs on the version that was installed.
        using var next = new DownloadScene(PackageDownloadTests.RefusedBaseUrl(), dataRoot: scene.DataRoot);
        next.Download("solvanes");
        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal(TestPackage.Marker("solvanes", 1), next.InstalledMarker("solvanes"));
    }

    [Fact]
    public void AFailedBundleStep_LeavesTheUpdateToStartAgainFromTheConfigArchive()
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");
        TestPackage.PublishOn(_server, "solvanes", 2);
        // The config archive still answers normally, so the update gets past its first step and
        // fails at the second.
        _server.SetFault(Bundles, Fault.ServerError);
        scene.Download("solvanes");
        Assert.True(scene.NoticeShown);
        Assert.Equal("1", scene.LocalVersion("solvanes"));

        _server.SetFault(Bundles, Fault.None);
        // The server never clears its request list, so this count marks where the retry begins.
        var before = _server.Requests.Count;
        scene.Downloader.restartDownloadButton();
        scene.RunUntilSettled();

        Assert.True(DownloadBalade.isBaladeLoaded());
        // The config archive is requested again although its step succeeded before the failure: a
        // retry starts over and does not resume at the bundles.
        Assert.Equal(["mirelande/bundles/solvanes.dat", Config, Bundles], _server.Requests.Skip(before));
        Assert.Equal("2", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 2), scene.InstalledMarker("solvanes"));
    }

    /// <summary>
    /// Turns a fault name into a change of what the server holds for the path. The split gives at
    /// most two parts, so "config cut archive" leaves "cut archive" and an entry name is kept
    /// whole.
    /// </summary>
    private void Break(string path, string fault)
    {
        var body = _server.Body(path);
        var words = fault.Split(' ', 2)[1];
        switch (words)
        {
            case "404":
                _server.SetFault(path, Fault.NotFound);
                break;
            case "500":
                _server.SetFault(path, Fault.ServerError);
                break;
            case "reset":
                _server.SetFault(path, Fault.Reset);
                break;
            case "truncated":
                _server.SetFault(path, Fault.Truncated);
                break;
            case "stall":
                _server.SetFault(path, Fault.Stall);
                break;
            case "garbage":
                var noise = new byte[body.Length];
                // The fixed seed gives the same bytes on each run, and the length equals that of
                // the real archive, so only the content is wrong.
                new Random(7).NextBytes(noise);
                _server.Publish(path, noise);
                break;
            case "cut archive":
                // The half archive is announced with its own length, so the transfer succeeds and
                // the damage shows only on opening it. "truncated" breaks the transfer instead.
                _server.Publish(path, body[..(body.Length / 2)]);
                break;
            case "crc":
                _server.Publish(path, FlipInsideFirstEntry(body));
                break;
            default:
                // Expects a "slip " fault and takes the rest as the entry name, so a new fault
                // word needs its own case above or it would be cut as if it had that prefix.
                _server.Publish(path, WithExtraEntry(body, words["slip ".Length..]));
                break;
        }
    }

    // Entries of the published archives are stored, so a byte of the first entry's data can be changed
    // without touching the archive's structure: only the CRC-32 tells.
    private static byte[] FlipInsideFirstEntry(byte[] archive)
    {
        using (var zip = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read))
        {
            // Equal lengths confirm that the entry is stored. In compressed data a changed bit
            // could break the decompression before any checksum is compared.
            Assert.Equal(zip.Entries[0].Length, zip.Entries[0].CompressedLength);
        }

        // Body returns the array that the server holds, so the change is made in a copy.
        var copy = (byte[])archive.Clone();
        // A zip local header has 30 fixed bytes, with the name length at offset 26 and the extra
        // field length at 28; the data follows both. With a 20-byte name and no extra field the
        // data starts at 50 and byte 55 is changed. The entry therefore needs at least 6 bytes,
        // and the XOR flips one bit, so the byte is sure to differ.
        var nameLength = BitConverter.ToUInt16(copy, 26);
        var extraLength = BitConverter.ToUInt16(copy, 28);
        copy[30 + nameLength + extraLength + 5] ^= 0x40;
        return copy;
    }

    // The bad entry comes last, after good ones, so an unpacker that writes as it goes would already have written.
    private static byte[] WithExtraEntry(byte[] archive, string entryName)
    {
        using var output = new MemoryStream();
        // The target writes its central directory when it is disposed, so this block must end
        // before ToArray; leaveOpen keeps the stream usable until then.
        using (var source = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read))
        using (var target = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                using var from = entry.Open();
                // A zip being created allows one open entry at a time, so this stream has to close
                // at the end of each pass, before the next entry is created.
                using var to = target.CreateEntry(entry.FullName).Open();
                from.CopyTo(to);
            }

            using var evil = target.CreateEntry(entryName).Open();
            evil.Write("pwned"u8);
        }

        return output.ToArray();
    }
}
