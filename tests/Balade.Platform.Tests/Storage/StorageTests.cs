/*
 * Checks where the application's data lives on disk and how files there are written, listed and
 * removed. The DataDirectory tests cover the choice of root and the rule that a relative path must
 * stay below it. The AtomicFile tests write over an existing file and then force a failure,
 * looking each time at what remains in the folder. The FileStore tests run through a folder's life
 * and its handling of links. Everything written goes under one TempFolder, which is removed on
 * dispose.
 */
using Balade.Platform.Storage;

namespace Balade.Platform.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("/home/ana", "/data/xdg", "/data/xdg/balade")]
    [InlineData("/home/ana", null, "/home/ana/.local/share/balade")]
    [InlineData("/home/ana", "", "/home/ana/.local/share/balade")]
    [InlineData("/home/ana", "relative/xdg", "/home/ana/.local/share/balade")]
    public void The_default_follows_the_xdg_rules(string home, string? xdg, string expected)
    {
        // The expected paths are Linux ones, so on other systems the rows return here and pass
        // without asserting anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The lookup is passed in, so the rows need not change the process's real environment
        // variables. A null, empty or relative XDG_DATA_HOME falls back to .local/share under
        // HOME; only an absolute one is used.
        var root = DataDirectory.DefaultRoot(name => name switch
        {
            "HOME" => home,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        });

        Assert.Equal(expected, root);
    }

    [Fact]
    public void A_setting_overrides_the_default_and_loses_its_trailing_separator()
    {
        var data = DataDirectory.Resolve(_temp.Path + "/");

        Assert.Equal(_temp.Path, data.Root);
        Assert.Equal(Path.Combine(_temp.Path, "bundles", "android"), data.GetPath("bundles/android"));
        // Dot-dot segments are allowed while the result stays inside: two folders down, two up,
        // then configfiles/v.config directly below the root.
        Assert.Equal(Path.Combine(_temp.Path, "configfiles", "v.config"), data.GetPath("bundles/android/../../configfiles/v.config"));
    }

    /// <summary>
    /// The second row goes one folder down and two up, ending beside the root. The third shows that
    /// backslashes count as separators, and the last that a drive prefix is refused, on Linux too,
    /// where both would be legal in a file name.
    /// </summary>
    [Theory]
    [InlineData("../elsewhere")]
    [InlineData("bundles/../../elsewhere")]
    [InlineData("bundles\\..\\..\\elsewhere")]
    [InlineData("C:/elsewhere")]
    public void Paths_leading_out_of_the_data_directory_are_refused(string relative)
    {
        var data = new DataDirectory(_temp.Path);

        Assert.Throws<ArgumentException>(() => data.GetPath(relative));
    }

    [Fact]
    public void An_atomic_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var path = _temp.Combine("bundles", "visit.dat");

        AtomicFile.WriteAllText(path, "12");
        AtomicFile.WriteAllText(path, "13");

        Assert.Equal("13", File.ReadAllText(path));
        // The bundles folder did not exist before the first write, so the write creates it. A
        // leftover temporary file in it would show up as a second name.
        Assert.Equal(["visit.dat"], Directory.GetFiles(_temp.Combine("bundles")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_atomic_write_keeps_the_previous_file()
    {
        var path = _temp.Combine("bundles", "visit.dat");
        AtomicFile.WriteAllText(path, "12");
        Directory.CreateDirectory(_temp.Combine("bundles", "locked"));

        // The target is a folder now: the rename fails after the temporary file was written.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(_temp.Combine("bundles", "locked"), "13"));

        Assert.Equal("12", File.ReadAllText(path));
        // GetFiles leaves out folders, so "locked" is not expected here, while a temporary file
        // left by the failed rename would be.
        Assert.Equal(["visit.dat"], Directory.GetFiles(_temp.Combine("bundles")).Select(Path.GetFileName));
    }

    [Fact]
    public void File_helpers_create_list_read_and_delete()
    {
        var folder = _temp.Combine("cache", "course");
        FileStore.WriteAllText(Path.Combine(folder, "b.txt"), "b");
        // The first three bytes are the UTF-8 byte order mark; reading the file as text must drop
        // them and give just "a".
        FileStore.WriteAllBytes(Path.Combine(folder, "a.txt"), [0xEF, 0xBB, 0xBF, (byte)'a']);
        FileStore.AppendAllText(Path.Combine(folder, "log.txt"), "1\n");
        FileStore.AppendAllText(Path.Combine(folder, "log.txt"), "2\n");
        FileStore.CreateDirectory(Path.Combine(folder, "sub"));

        // b.txt was written before a.txt, so this order shows that the listing is sorted by name.
        // The folder "sub" is not among the files.
        Assert.Equal(["a.txt", "b.txt", "log.txt"], FileStore.ListFiles(folder).Select(Path.GetFileName));
        Assert.Equal(["sub"], FileStore.ListDirectories(folder).Select(Path.GetFileName));
        Assert.True(FileStore.TryReadAllText(Path.Combine(folder, "a.txt"), out var text, out _));
        Assert.Equal("a", text);
        Assert.Equal("1\n2\n", File.ReadAllText(Path.Combine(folder, "log.txt")));
        // A missing file is reported through the return value, with empty text and a non-empty
        // error, and a missing folder lists as empty; neither throws.
        Assert.False(FileStore.TryReadAllText(Path.Combine(folder, "none.txt"), out var none, out var error));
        Assert.Equal(string.Empty, none);
        Assert.NotEmpty(error);
        Assert.Empty(FileStore.ListFiles(Path.Combine(folder, "none")));

        FileStore.DeleteFile(Path.Combine(folder, "b.txt"));
        // The file is already gone here: deleting a missing file must pass silently.
        FileStore.DeleteFile(Path.Combine(folder, "b.txt"));
        FileStore.ClearDirectory(folder);
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        FileStore.DeleteDirectory(folder);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Clearing_a_folder_removes_a_link_but_not_what_it_points_to()
    {
        var outside = _temp.WriteFile("outside/precious.txt", "keep me");
        var folder = _temp.Combine("bundles", "android", "visit");
        Directory.CreateDirectory(folder);
        // The link sits inside the folder to be cleared but leads to a folder beside it. A
        // recursive delete that followed it would destroy precious.txt.
        Directory.CreateSymbolicLink(Path.Combine(folder, "link"), _temp.Combine("outside"));

        FileStore.ClearDirectory(folder);

        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Equal("keep me", File.ReadAllText(outside));
    }
}
