/*
 * Kills a child process in the middle of a package update and then checks, from this process, what
 * its data folder still offers. The theory installs version 1, publishes version 2 and chooses a
 * log line that marks the step; RunChildUntil starts the child on the same data folder and kills
 * it when that line appears. Two more scenes then open the folder, first with an address that
 * refuses connections, then with the healthy server. The in-process server outlives the child, so
 * its faults have to be cleared before the last update.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>
/// A separate process runs an update from version 1 to version 2 and is killed at one step of it; the
/// next start must find a usable package, and the next update must complete.
/// </summary>
public sealed class InterruptedUpdateTests : IAsyncLifetime
{
    private const string ConfigUrl = "mirelande/configfiles.zip";
    private const string BundlesUrl = "mirelande/bundles/android/solvanes.zip";

    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("config download")]
    [InlineData("bundles download")]
    [InlineData("bundles unpack")]
    public void AProcessKilledDuringAnUpdate_LeavesAPackageTheNextStartCanUse(string step)
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var installed = new DownloadScene(_server.BaseUrl);
        installed.Download("solvanes");
        var data = installed.DataRoot;

        // The unpack step has no stalled answer to hold it, so its archive is published with 48
        // bulk files; the download steps need none.
        TestPackage.PublishOn(_server, "solvanes", 2, bulkFiles: step == "bundles unpack" ? 48 : 0);
        // The two download arms also change the server while they build their line, so this must
        // run before the child starts. The unpack line holds the full path of the bundle archive,
        // so unzipping the config archive does not match it.
        var killAfter = step switch
        {
            "config download" => StallAndWaitFor(ConfigUrl),
            "bundles download" => StallAndWaitFor(BundlesUrl),
            _ => "begin unzip: " + Path.Combine(data, "bundles", "android", "solvanes.zip"),
        };
        RunChildUntil(data, _server.BaseUrl, killAfter);

        // With a refused address, this start can only use what the killed child left in the data
        // folder.
        using (var offline = new DownloadScene(PackageDownloadTests.RefusedBaseUrl(), dataRoot: data))
        {
            offline.Download("solvanes");
            Assert.True(DownloadBalade.isBaladeLoaded());
            var marker = offline.InstalledMarker("solvanes");
            if (step == "bundles unpack")
            {
                // Killed before or after the new bundles took the old ones' place, never between.
                Assert.Contains(marker, new[] { TestPackage.Marker("solvanes", 1), TestPackage.Marker("solvanes", 2) });
            }
            else
            {
                // The bundle archive had not fully arrived in either download case, so the
                // installed bundles and the version file must both still say 1.
                Assert.Equal(TestPackage.Marker("solvanes", 1), marker);
                Assert.Equal("1", offline.LocalVersion("solvanes"));
            }
        }

        // Clears both paths whatever the step was: SetFault keeps the published body, and a stall
        // left in place would hold up the online update too.
        _server.SetFault(ConfigUrl, Fault.None);
        _server.SetFault(BundlesUrl, Fault.None);
        using var online = new DownloadScene(_server.BaseUrl, dataRoot: data);
        online.Download("solvanes");
        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal("2", online.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 2), online.InstalledMarker("solvanes"));
        Assert.Empty(online.Leftovers());
    }

    /// <summary>
    /// Makes the server stall on this path and returns the log line that announces its download.
    /// Call it after version 2 is published, because Publish without a fault argument sets the path
    /// back to a normal answer.
    /// </summary>
    private string StallAndWaitFor(string path)
    {
        _server.SetFault(path, Fault.Stall);
        return "DownloadBalade.downloadAndReplace - lURL: " + _server.BaseUrl + path;
    }

    // Starts the update in a child process and kills it as soon as it writes the given log line.
    private static void RunChildUntil(string data, string baseUrl, string line)
    {
        var start = ChildStartInfo();
        start.ArgumentList.Add(data);
        start.ArgumentList.Add(baseUrl);
        start.ArgumentList.Add("solvanes");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var output = new ConcurrentQueue<string>();
        using var seen = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data is null)
            {
                return;
            }

            output.Enqueue(e.Data);
            if (e.Data.Contains(line, StringComparison.Ordinal))
            {
                seen.Set();
            }
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        child.Start();
        // Both streams are drained from the start, since a full pipe could block the child before
        // it writes the awaited line.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        // Ends when the line was seen, when the child exited by itself, or after two minutes. Wait
        // blocks for up to 20 ms, so the empty body does not spin.
        while (!seen.Wait(20) && !child.HasExited && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
        }

        // Read before the kill, so a line that arrives only during the teardown does not count as
        // reached.
        var reached = seen.IsSet;
        if (!child.HasExited)
        {
            child.Kill(entireProcessTree: true);
        }

        // Without a timeout this also waits for the redirected streams to end, so the failure
        // message holds the whole output, and the child is gone before the caller opens its
        // folder.
        child.WaitForExit();
        Assert.True(reached, $"the child never wrote '{line}':\n{string.Join('\n', output)}");
    }

    /// <summary>
    /// Prefers the executable beside the tests and otherwise runs the dll through dotnet. The dll
    /// path is then already the first argument, so callers must append their own arguments and not
    /// replace the list.
    /// </summary>
    internal static ProcessStartInfo ChildStartInfo()
    {
        var folder = AppContext.BaseDirectory;
        var apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Balade.Download.Child.exe" : "Balade.Download.Child");
        if (File.Exists(apphost))
        {
            return new ProcessStartInfo(apphost) { UseShellExecute = false };
        }

        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(folder, "Balade.Download.Child.dll"));
        return info;
    }
}
