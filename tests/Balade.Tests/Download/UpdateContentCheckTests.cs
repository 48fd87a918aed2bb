/*
 * Publishes hand-made archives through a local server and checks whether the update switches to
 * them or leaves the disk as it was. Zip turns a short entry notation into archive bytes, and
 * BrokenUpdates pairs such entries with the log text each should cause. The three tests cover a
 * refused update over an installed version, a refused one with nothing installed, and an empty
 * bundle archive that is acceptable. Publishing order matters throughout: PublishOn lays down a
 * complete good version, then Publish replaces single archives.
 */
using System.IO.Compression;
using System.Text;
using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>
/// Version 1 is installed; the server publishes a version 2 whose archives transfer well but cannot start the
/// visit. The update must be refused before the switch with a line saying why, version 1 must start (with the
/// notice), and once the server publishes a good version 2 the next start installs it.
/// </summary>
public sealed class UpdateContentCheckTests : IAsyncLifetime
{
    private const string Config = "mirelande/configfiles.zip";
    private const string Bundles = "mirelande/bundles/android/solvanes.zip";
    /// <summary>
    /// Given to bare entries under 'configfiles/', so a row such as 'configfiles/autre.config' is
    /// wrong by its name and not by its content.
    /// </summary>
    private static readonly byte[] GoodDocument = Encoding.UTF8.GetBytes(TestPackage.Config("solvanes", 2));
    private static readonly byte[] Bundle = Encoding.UTF8.GetBytes("not read before the switch");

    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Columns are a label, the archive to replace, its entries in Zip's notation, and a fragment
    /// the error log must contain. One archive is replaced per row while the other stays good, so
    /// the refusal can be traced to that archive. The row with folders alone expects 'is empty'
    /// too: folder entries do not count as content.
    /// </summary>
    public static TheoryData<string, string, string[], string> BrokenUpdates => new()
    {
        { "empty config archive", Config, [], "is empty; the folder 'configfiles/' is expected" },
        { "empty bundle archive", Bundles, [], "bundles/android/solvanes.zip is empty, yet solvanes.config uses 'solvanes/prefabs/main'" },
        { "bundle archive of folders only", Bundles, ["solvanes/", "solvanes/pics/"], "is empty, yet solvanes.config uses 'solvanes/prefabs/main'" },
        { "config archive without this visit's document", Config, ["configfiles/autre.config"], "solvanes.config: the application document is missing" },
        { "a file named like the config folder", Config, ["configfiles"], "holds a file named 'configfiles'" },
        { "a file named like the bundle folder", Bundles, ["solvanes"], "holds a file named 'solvanes'" },
        { "upper-case config folder", Config, ["CONFIGFILES/solvanes.config"], "holds 'CONFIGFILES' instead of the folder 'configfiles/'" },
        { "capitalised bundle folder", Bundles, ["Solvanes/notes/marker.android"], "holds 'Solvanes' instead of the folder 'solvanes/'" },
        { "document that does not parse", Config, ["configfiles/solvanes.config=<application><layer"], "solvanes.config" },
        { "document without the main layer", Config, ["configfiles/solvanes.config=<application><layer id=\"Autre\"/></application>"], "has no layer 'MainLayer'" },
        { "document with a DTD", Config, ["configfiles/solvanes.config=<!DOCTYPE a [<!ENTITY x \"y\">]><application/>"], "DTD" },
        { "document that is not UTF-8", Config, ["configfiles/solvanes.config=bad-utf8"], "not valid UTF-8 at byte 27" },
    };

    [Theory]
    [MemberData(nameof(BrokenUpdates))]
    public void AnUpdateThatCannotStartTheVisit_IsRefusedBeforeTheSwitch_AndTheInstalledVersionStarts(string broken, string path, string[] entries, string detail)
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");
        var document = Path.Combine(scene.DataRoot, "configfiles", "solvanes.config");
        // Kept to prove that a refused update leaves the installed document's text unchanged.
        var before = File.ReadAllText(document);

        TestPackage.PublishOn(_server, "solvanes", 2);
        // Must follow PublishOn, which would otherwise put the good archive back. The server still
        // announces version 2, so the update is attempted.
        _server.Publish(path, Zip(entries));
        // Drops the lines of the first download, so the error found below belongs to the refused
        // update.
        scene.Captured.Clear();
        scene.Download("solvanes");

        Assert.True(DownloadBalade.isBaladeLoaded(), broken);
        Assert.Equal(PackageUpdateOutcome.KeptInstalled, scene.Downloader.LastUpdate!.Outcome);
        Assert.True(scene.NoticeShown);
        Assert.False(scene.ButtonsShown);
        Assert.Contains(scene.Captured.Errors, e => e.Contains(detail, StringComparison.Ordinal));
        Assert.Equal("1", scene.LocalVersion("solvanes"));
        Assert.Equal(before, File.ReadAllText(document));
        Assert.Equal(TestPackage.Marker("solvanes", 1), scene.InstalledMarker("solvanes"));
        // Refusing must also clean up: no working files of the failed update may remain.
        Assert.Empty(scene.Leftovers());

        // The notice goes by itself; the next start, with the server repaired, installs version 2.
        scene.RunUntil(() => !scene.NoticeShown);
        TestPackage.PublishOn(_server, "solvanes", 2);
        // A second scene on the same data folder plays the part of a restart, with version 1 still
        // installed from the first.
        using var next = new DownloadScene(_server.BaseUrl, dataRoot: scene.DataRoot);
        next.Download("solvanes");
        Assert.Equal(PackageUpdateOutcome.Installed, next.Downloader.LastUpdate!.Outcome);
        Assert.False(next.NoticeShown);
        Assert.Equal("2", next.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 2), next.InstalledMarker("solvanes"));
    }

    /// <summary>
    /// The document parses but has no main layer, so the update is refused as in the table above.
    /// With no earlier version to start, the retry buttons appear in place of the notice, and
    /// neither a version file nor the configuration folder may be left behind.
    /// </summary>
    [Fact]
    public void ABrokenUpdate_WithNoUsablePackageInstalled_KeepsTheRetryScreen()
    {
        TestPackage.PublishOn(_server, "solvanes", 2);
        _server.Publish(Config, Zip(["configfiles/solvanes.config=<application/>"]));
        using var scene = new DownloadScene(_server.BaseUrl);

        scene.Download("solvanes");

        Assert.False(DownloadBalade.isBaladeLoaded());
        Assert.True(scene.ButtonsShown);
        Assert.False(scene.NoticeShown);
        Assert.Null(scene.LocalVersion("solvanes"));
        Assert.False(Directory.Exists(Path.Combine(scene.DataRoot, "configfiles")));
        Assert.Empty(scene.Leftovers());
    }

    /// <summary>
    /// Whether an empty bundle archive is acceptable depends on the document. In the table above it
    /// names 'solvanes/prefabs/main' and the update is refused; here its one prefab is built in, so
    /// nothing is missing. The visit's bundle folder must still exist after the switch, since
    /// listing a missing folder would throw.
    /// </summary>
    [Fact]
    public void AnEmptyBundleArchive_IsInstalled_WhenTheDocumentUsesOnlyBuiltinTemplates()
    {
        TestPackage.PublishOn(_server, "solvanes", 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download("solvanes");
        TestPackage.PublishOn(_server, "solvanes", 2);
        const string builtinOnly = "<application><layer id=\"MainLayer\" type=\"SequenceLayer\" prefab=\"Prefabs/UI/SequenceLayerPanel\"/></application>";
        _server.Publish(Config, Zip(["configfiles/solvanes.config=" + builtinOnly]));
        _server.Publish(Bundles, Zip([]));

        scene.Download("solvanes");

        Assert.Equal(PackageUpdateOutcome.Installed, scene.Downloader.LastUpdate!.Outcome);
        Assert.Equal("2", scene.LocalVersion("solvanes"));
        Assert.Equal(builtinOnly, File.ReadAllText(Path.Combine(scene.DataRoot, "configfiles", "solvanes.config")));

        // Version 1's bundles went with the switch: nothing of another version stays beside the new document.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(scene.DataRoot, "bundles", "android", "solvanes")));
        Assert.Empty(scene.Leftovers());
    }

    // "name=text" gives a file with that text ("bad-utf8": a document with one byte that is not UTF-8),
    // "name/" a folder, a bare name a bundle-like file.
    private static byte[] Zip(string[] entries)
    {
        using var output = new MemoryStream();
        // The archive's directory is written when it is disposed, so this block has to end before
        // the bytes are taken. With no entries the result is still a valid, empty archive.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var item in entries)
            {
                // Cuts at the first '=' alone, so those inside the XML, as in id="Autre", stay
                // part of the text.
                var cut = item.IndexOf('=', StringComparison.Ordinal);
                var name = cut < 0 ? item : item[..cut];
                // The bare name 'configfiles' lacks the slash and so gets the Bundle bytes, making
                // it a file where a folder belongs. For 'bad-utf8', 27 bytes precede 0xC3: 13 for
                // the application tag, 11 up to the opening quote and 3 for 'Mai'. 0xC3 announces
                // a two-byte character, but 0x28 cannot continue it, hence 'byte 27' counted from
                // zero.
                var content = cut < 0 ? (name.EndsWith('/') ? [] : name.StartsWith("configfiles/", StringComparison.Ordinal) ? GoodDocument : Bundle)
                    : item[(cut + 1)..] == "bad-utf8" ? [.. Encoding.UTF8.GetBytes("<application><layer id=\"Mai"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("nLayer\"/></application>")]
                    : Encoding.UTF8.GetBytes(item[(cut + 1)..]);
                // Disposed at the end of each pass, because an archive in Create mode allows one
                // open entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }

        return output.ToArray();
    }
}
