using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Balade.Tests.Download;

/// <summary>
/// An update from version 1 to version 2 run in a child process, killed (SIGKILL) at each of its steps in turn:
/// every download, every unpack, the checks, each move of the switch, the version. After the kill an offline
/// start must find, file by file, either the whole of version 1 or the whole of version 2; an online start
/// then completes the update.
/// </summary>
public sealed class UpdateKillTests : IAsyncLifetime
{
    private const string ConfigUrl = "mirelande/configfiles.zip";
    private const string BundlesUrl = "mirelande/bundles/android/solvanes.zip";
    private const int BulkFiles = 24;

    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Where the child is stopped: at a log line (the child holds still as it writes it, so the kill lands exactly
    /// there), or at a moment seen from outside ("partial:" a transfer stalled half-way with its partial file on
    /// disk; "staged-file" the bundles half unpacked). The last column tells which version the moment must leave.
    /// </summary>
    public static TheoryData<string, string, int, int?> Moments => new()
    {
        { "config download, partial file on disk", "partial:" + ConfigUrl, 0, 1 },
        { "config archive downloaded", "begin unzip: ", 1, 1 },
        { "config archive staged", "end unzip", 1, 1 },
        { "bundles download, partial file on disk", "partial:" + BundlesUrl, 0, 1 },
        { "bundles archive downloaded", "begin unzip: ", 2, 1 },
        { "bundles unpacking, some files staged", "staged-file", 0, 1 },
        { "bundles archive staged", "end unzip", 2, 1 },
        { "update checked and synced", "DownloadBalade.loadBalade: version 2 staged, checked and synced", 1, 1 },
        { "journal written, nothing moved yet", "DownloadBalade.loadBalade: switching to version 2", 1, 2 },
        { "config folder switched, bundles not yet", "DownloadBalade.loadBalade: in place: configfiles", 1, 2 },
        { "bundle folder switched, version not yet", "DownloadBalade.loadBalade: in place: bundles/android/solvanes", 1, 2 },
        { "version recorded, journal still there", "DownloadBalade.loadBalade: version 2 recorded", 1, 2 },
        { "journal removed, staging still there", "DownloadBalade.loadBalade: switch to version 2 complete", 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void AKillAtAnyStep_LeavesTheWholeOldOrTheWholeNewPackage_AndTheNextOnlineStartCompletes(string moment, string stopAt, int occurrence, int? left)
    {
        var v1 = TestPackage.Publish("solvanes", 1);
        var v2 = TestPackage.Publish("solvanes", 2, bulkFiles: BulkFiles);
        try
        {
            var old = PublishedPackage(v1, "1");
            var updated = PublishedPackage(v2, "2");
            _server.PublishFolder(v1);
            using var installed = new DownloadScene(_server.BaseUrl);
            installed.Download("solvanes");
            var data = installed.DataRoot;
            Assert.Equal(Describe(old), Describe(InstalledPackage(data)));

            _server.PublishFolder(v2);
            RunChildAndKill(data, stopAt, occurrence);

            using (var offline = new DownloadScene(PackageDownloadTests.RefusedBaseUrl(), dataRoot: data))
            {
                offline.Download("solvanes");
                Assert.True(Balade.Core.Package.DownloadBalade.isBaladeLoaded(), moment);
                var found = Describe(InstalledPackage(data));
                Assert.True(found == Describe(old) || found == Describe(updated), $"{moment}: a mix of versions is installed:\n{found}");
                Assert.Equal(Describe(left == 1 ? old : updated), found);
                Assert.Empty(offline.Leftovers());
            }

            _server.SetFault(ConfigUrl, Fault.None);
            _server.SetFault(BundlesUrl, Fault.None);
            using var online = new DownloadScene(_server.BaseUrl, dataRoot: data);
            online.Download("solvanes");
            Assert.True(Balade.Core.Package.DownloadBalade.isBaladeLoaded());
            Assert.Equal(Describe(updated), Describe(InstalledPackage(data)));
            Assert.Empty(online.Leftovers());
        }
        finally
        {
            TestFolders.TryDelete(Path.GetDirectoryName(v1)!);
            TestFolders.TryDelete(Path.GetDirectoryName(v2)!);
        }
    }

    // The files a package puts on disk, by path relative to the data directory, with the version file.
    private static SortedDictionary<string, byte[]> PublishedPackage(string published, string version)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { ["bundles/solvanes.dat"] = Encoding.UTF8.GetBytes(version) };
        foreach (var (archive, under) in new[] { (ConfigUrl, string.Empty), (BundlesUrl, "bundles/android/") })
        {
            using var zip = ZipFile.OpenRead(Path.Combine(published, archive));
            foreach (var entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var stream = entry.Open();
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                files[under + entry.FullName] = bytes.ToArray();
            }
        }

        return files;
    }

    private static SortedDictionary<string, byte[]> InstalledPackage(string data)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var version = Path.Combine(data, "bundles", "solvanes.dat");
        if (File.Exists(version))
        {
            files["bundles/solvanes.dat"] = File.ReadAllBytes(version);
        }

        foreach (var folder in new[] { Path.Combine(data, "configfiles"), Path.Combine(data, "bundles", "android", "solvanes") })
        {
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                {
                    files[Path.GetRelativePath(data, file).Replace('\\', '/')] = File.ReadAllBytes(file);
                }
            }
        }

        return files;
    }

    // One line per file with a digest of its bytes: equal texts mean the same files with the same content.
    private static string Describe(SortedDictionary<string, byte[]> files) =>
        string.Join('\n', files.Select(f => $"{f.Key} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Value))[..16]}"));

    private void RunChildAndKill(string data, string stopAt, int occurrence)
    {
        var start = InterruptedUpdateTests.ChildStartInfo();
        start.ArgumentList.Add(data);
        start.ArgumentList.Add(_server.BaseUrl);
        start.ArgumentList.Add("solvanes");
        Func<bool> reached;
        var output = new ConcurrentQueue<string>();
        using var paused = new ManualResetEventSlim();
        if (stopAt.StartsWith("partial:", StringComparison.Ordinal))
        {
            _server.SetFault(stopAt["partial:".Length..], Fault.Stall);
            reached = () => Directory.EnumerateFiles(data, ".*.tmp", SearchOption.AllDirectories).Any(f => new FileInfo(f).Length > 0);
        }
        else if (stopAt == "staged-file")
        {
            reached = () => Directory.Exists(Path.Combine(data, ".update"))
                && Directory.EnumerateFiles(Path.Combine(data, ".update"), "part*.android", SearchOption.AllDirectories).Any();
        }
        else
        {
            start.ArgumentList.Add(stopAt);
            start.ArgumentList.Add(occurrence.ToString(System.Globalization.CultureInfo.InvariantCulture));
            reached = () => paused.IsSet;
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            output.Enqueue(e.Data);
            if (e.Data == "CHILD-PAUSED")
            {
                paused.Set();
            }
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        var seen = false;
        while (!child.HasExited && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            try
            {
                seen = reached();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder went away while it was listed: the moment is not there yet.
            }

            if (seen)
            {
                break;
            }

            Thread.Sleep(1);
        }

        if (!child.HasExited)
        {
            child.Kill(entireProcessTree: true);
        }

        child.WaitForExit();
        Assert.True(seen, $"the child never reached '{stopAt}':\n{string.Join('\n', output)}");
    }
}
