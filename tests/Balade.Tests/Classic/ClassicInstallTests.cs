/*
 * Runs ClassicInstall.EnsureInstalled against a real temporary directory and compares the
 * resulting file tree, return value and log with what is expected. A new instance, with its own
 * folder and log, serves each test, and Dispose deletes the folder. Root sits one level below that
 * folder, so a test can put a broken demo beside it without changing what is counted inside Root.
 */
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>Installing the built-in demo kiosk into a data directory: whole or not at all, never over a visitor centre's own files.</summary>
public sealed class ClassicInstallTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-classic-install-").FullName;
    private readonly Logger _log = new();
    private readonly CapturingLogSink _captured = new();

    /// <summary>
    /// The sink is attached before a test body runs, so the log assertions see the entries of the
    /// install from its start.
    /// </summary>
    public ClassicInstallTests() => _log.AddSink(_captured);

    private string Root => Path.Combine(_folder, "P");

    private string Data => Path.Combine(Root, "data");

    private static string Demo => ClassicInstall.BuiltinDemoFolder(BuiltinResources.DefaultRoot);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Relative paths make two folders comparable, and the ordinal sort removes the dependence on
    /// the order the file system lists them in. File contents and empty folders do not show in the
    /// result.
    /// </summary>
    private static string[] Tree(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];

    [Fact]
    public void A_fresh_data_directory_gets_the_whole_demo_kiosk()
    {
        Assert.True(ClassicInstall.EnsureInstalled(Root, Demo, "config.xml", _log));

        Assert.Equal(Tree(Demo), Tree(Data));
        // With "data" as the sole folder, neither a staging folder nor a kept-aside one remains
        // after success.
        Assert.Equal(["data"], Directory.GetDirectories(Root).Select(Path.GetFileName));
        Assert.Contains("FR/pics/causses_thumb.png", Tree(Data));
        Assert.Contains("EN/ui/langue.png", Tree(Data));
    }

    [Fact]
    public void An_installed_kiosk_is_left_as_it_is()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "config.xml"), "<Application/>");

        Assert.True(ClassicInstall.EnsureInstalled(Root, Demo, "config.xml", _log));

        // A config.xml alone marks the kiosk as installed: the result is true, yet no demo file is
        // added beside it.
        Assert.Equal(["config.xml"], Tree(Data));
    }

    [Fact]
    public void A_data_folder_without_config_is_kept_aside_and_a_leftover_staging_folder_removed()
    {
        Directory.CreateDirectory(Path.Combine(Data, "FR"));
        File.WriteAllText(Path.Combine(Data, "FR", "mine.png"), "mine");
        Directory.CreateDirectory(Path.Combine(Root, "data.installing-cut-short"));

        Assert.True(ClassicInstall.EnsureInstalled(Root, Demo, "config.xml", _log));

        Assert.Equal(Tree(Demo), Tree(Data));
        var kept = Assert.Single(Directory.GetDirectories(Root, "data.previous-*"));
        // The old folder keeps its subfolders and contents under the new name, so the visitor
        // centre's picture can still be recovered.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "FR", "mine.png")));
        Assert.Empty(Directory.GetDirectories(Root, "data.installing-*"));
        Assert.Contains(_captured.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is kept as", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_copy_leaves_no_data_folder_and_no_staging_folder()
    {
        var broken = Path.Combine(_folder, "broken");
        Directory.CreateDirectory(Path.Combine(broken, "FR"));
        File.WriteAllText(Path.Combine(broken, "config.xml"), "<Application/>");
        File.WriteAllText(Path.Combine(broken, "FR", "a.png"), "a");

        // A picture that cannot be read (a link to nothing) makes the copy fail after the first files.
        File.CreateSymbolicLink(Path.Combine(broken, "FR", "b.png"), Path.Combine(_folder, "nowhere.png"));

        Assert.False(ClassicInstall.EnsureInstalled(Root, broken, "config.xml", _log));

        Assert.False(Directory.Exists(Data));
        // GetDirectories throws when Root does not exist, so this line also needs the failed
        // install to have left Root in place.
        Assert.Empty(Directory.GetDirectories(Root, "data.installing-*"));
        Assert.Contains(_captured.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ClassicInstall.EnsureInstalled:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_demo_nothing_is_installed()
    {
        Assert.False(ClassicInstall.EnsureInstalled(Root, Path.Combine(_folder, "none"), "config.xml", _log));

        Assert.False(Directory.Exists(Data));
        Assert.Contains(_captured.Entries, e => e.Message.Contains("the demo kiosk is missing", StringComparison.Ordinal));
    }
}
