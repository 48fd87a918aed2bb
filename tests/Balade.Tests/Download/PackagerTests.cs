/*
 * Builds small visit source trees in a temporary folder, publishes them with
 * VisitPackager.PublishAll or the command's Main, and inspects the files that come out.
 * WriteVisits supplies the same valid pair of visits to the tests that publish, and the expected
 * names and versions in the assertions depend on its contents. Entries and Files turn archives and
 * output folders into values that can be compared. Each test has its own root folder, deleted by
 * Dispose.
 */
using System.IO.Compression;
using Balade.Packager;
using Balade.Platform.Assets;

namespace Balade.Tests.Download;

public sealed class PackagerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("balade-packager-").FullName;

    public void Dispose() => TestFolders.TryDelete(_root);

    [Fact]
    public void TheSameSources_GiveTheSameBytes()
    {
        var visits = WriteVisits();

        VisitPackager.PublishAll(visits, Path.Combine(_root, "a"));
        Thread.Sleep(1100); // a clock that leaks into the archives would show within a second or two
        VisitPackager.PublishAll(visits, Path.Combine(_root, "b"));

        // Both maps are keyed by path relative to their own output folder, so 'a' and 'b' can be
        // compared file by file.
        var first = Files(Path.Combine(_root, "a"));
        var second = Files(Path.Combine(_root, "b"));
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, pair => Assert.Equal(pair.Value, second[pair.Key]));
    }

    [Fact]
    public void ThePublishedLayout_IsWhatTheDownloaderAsksFor()
    {
        // The comparison below is order-sensitive: shared configuration first, then Corvasse, then
        // MyWalk, although WriteVisits creates MyWalk first. MyWalk has no universal folder, so no
        // universal archive is expected for it.
        var written = VisitPackager.PublishAll(WriteVisits(), Path.Combine(_root, "out"));

        Assert.Equal(
            ["mirelande/configfiles.zip", "mirelande/bundles/corvasse.dat", "mirelande/bundles/android/corvasse.zip", "mirelande/bundles/universal/corvasse.zip",
             "mirelande/bundles/mywalk.dat", "mirelande/bundles/android/mywalk.zip"],
            written);
        var mirelande = Path.Combine(_root, "out", "mirelande");
        // The source file holds '5' and a line break; the published version must be the bare
        // number.
        Assert.Equal("5", File.ReadAllText(Path.Combine(mirelande, "bundles", "mywalk.dat")));
        Assert.Equal(["configfiles/Corvasse.config", "configfiles/MyWalk.config"], Entries(Path.Combine(mirelande, "configfiles.zip")));
        // Entry names are lower-cased, while the documents above keep their case. Sky.png gives a
        // bundle and a .dat sidecar, Intro.txt a bundle alone, and LICENCES.md nothing.
        Assert.Equal(["mywalk/pics/sky.android", "mywalk/pics/sky.dat", "mywalk/texts/intro.android"], Entries(Path.Combine(mirelande, "bundles", "android", "mywalk.zip")));
        Assert.Equal(["corvasse/extra.android"], Entries(Path.Combine(mirelande, "bundles", "universal", "corvasse.zip")));

        using var archive = ZipFile.OpenRead(Path.Combine(mirelande, "bundles", "android", "mywalk.zip"));
        using (var sidecar = new StreamReader(archive.GetEntry("mywalk/pics/sky.dat")!.Open()))
        {
            Assert.Equal($"png {TestPackage.Picture.Length} 1280 720", sidecar.ReadToEnd());
        }

        // TryOpen takes a path, so the entry is extracted first. The asset inside keeps the source
        // name 'Intro.txt' even though its entry is 'intro.android'.
        var bundleFile = Path.Combine(_root, "intro.android");
        archive.GetEntry("mywalk/texts/intro.android")!.ExtractToFile(bundleFile);
        Assert.True(BundleFile.TryOpen(bundleFile, out var bundle, out var error), error);
        using (bundle)
        {
            Assert.Equal("Intro.txt", bundle!.FirstAssetName);
        }
    }

    /// <summary>
    /// Each row spoils an otherwise valid MyWalk with one file. The version.txt rows overwrite the
    /// good '5', a.exe arrives in a new folder, and Intro.xml lands beside the existing Intro.txt,
    /// sharing its name apart from the extension.
    /// </summary>
    [Theory]
    [InlineData("version.txt", "zéro")]
    [InlineData("version.txt", "0")]
    [InlineData("notes/a.exe", "x")]
    [InlineData("texts/Intro.xml", "<x/>")]
    public void BadSources_AreRefused_WithTheFileNamed(string file, string content)
    {
        var visits = WriteVisits();
        var path = Path.Combine(visits, "MyWalk", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var error = Assert.Throws<PackagerException>(() => VisitPackager.PublishAll(visits, Path.Combine(_root, "out")));

        Assert.Contains(Path.GetFileName(file), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCommand_ExitsWithAnErrorForAMissingFolder()
    {
        // The exit codes differ: 2 when no arguments are given, 1 when the source folder does not
        // exist.
        Assert.Equal(2, Balade.Packager.Program.Main([]));
        Assert.Equal(1, Balade.Packager.Program.Main([Path.Combine(_root, "none"), Path.Combine(_root, "out")]));
    }

    private string WriteVisits()
    {
        var visits = Path.Combine(_root, "visits");
        Write(visits, "MyWalk/MyWalk.config", "<application/>");
        Write(visits, "MyWalk/version.txt", "5\n");
        Write(visits, "MyWalk/texts/Intro.txt", "Bonjour");
        Write(visits, "MyWalk/LICENCES.md", "# Licences"); // authors' notes stay out of the bundles
        Directory.CreateDirectory(Path.Combine(visits, "MyWalk", "pics"));
        File.WriteAllBytes(Path.Combine(visits, "MyWalk", "pics", "Sky.png"), TestPackage.Picture);
        Write(visits, "Corvasse/Corvasse.config", "<application/>");
        Write(visits, "Corvasse/version.txt", "2");
        // Published as 'corvasse/extra.android' in the universal archive: the 'universal' folder
        // selects the archive and drops out of the entry name.
        Write(visits, "Corvasse/universal/extra.txt", "universel");
        return visits;
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static List<string> Entries(string zip)
    {
        // Names come back in archive order, unsorted, so callers check the order of entries too.
        using var archive = ZipFile.OpenRead(zip);
        return [.. archive.Entries.Select(e => e.FullName)];
    }

    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);
}
