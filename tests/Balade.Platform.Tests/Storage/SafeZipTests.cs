/*
 * Checks that unpacking a ZIP archive either replaces the target completely or leaves it as it
 * was. The tests write an archive into a temporary folder, often damaged or with odd entry names,
 * extract it to Target and compare the resulting tree. Failures must surface as SafeZipException,
 * and AssertUntouched then confirms that the earlier content is intact and no working folder is
 * left behind. Further tests cover the mode that swaps just the top-level entries, recovery after
 * an interrupted swap, and unpacking in the background.
 */
using System.IO.Compression;
using Balade.Platform.Storage;
using Balade.Platform.Tests.Assets;

namespace Balade.Platform.Tests.Storage;

public sealed class SafeZipTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Lies two levels below the temporary folder, so the tests can also look at what extraction
    /// leaves beside the target and above it.
    /// </summary>
    private string Target => _temp.Combine("data", "bundles");

    /// <summary>
    /// xUnit disposes the test class after each test, which releases the temporary folder even when
    /// an assertion failed.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_good_archive_replaces_the_folder_with_its_content()
    {
        // Not part of the archive, so it must be gone afterwards: the folder is replaced, not
        // merged.
        _temp.WriteFile("data/bundles/stale.txt", "old");
        var archive = Write(ZipFixtures.Create(
            ("visit/", ""),
            ("visit/pics/map.android", "MAP"),
            ("visit/readme.txt", "Bienvenue à Solvanes"),
            ("Windows\\style\\name.txt", "backslashes are separators")));
        var reports = new List<float>();

        // SyncProgress calls back on the reporting thread. The standard Progress class posts its
        // callbacks, so reports could still be missing or out of order when the assertions run.
        SafeZip.ExtractToDirectory(archive, Target, new SyncProgress(reports.Add));

        Assert.Equal(
            ["Windows/style/name.txt", "visit/pics/map.android", "visit/readme.txt"],
            TempFolder.Snapshot(Target).Keys);
        Assert.Equal("Bienvenue à Solvanes", File.ReadAllText(Path.Combine(Target, "visit", "readme.txt")));
        Assert.Equal(1f, reports[^1]);
        // The reports equal their own sorted copy, which means that progress never goes backwards.
        Assert.Equal(reports.Order(), reports);
        // Besides the archive and the data folder nothing may remain, neither here nor next to the
        // target, so temporary folders have to be cleaned up on success too.
        Assert.Equal(["data", "visit.zip"], Directory.GetFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order());
        Assert.Equal(["bundles"], Directory.GetFileSystemEntries(_temp.Combine("data")).Select(Path.GetFileName));
    }

    [Fact]
    public void Large_entries_are_copied_byte_for_byte()
    {
        // Random bytes hardly compress while the repeated text shrinks a great deal, so both kinds
        // of stream are covered at several megabytes, plus an entry of length zero. The fixed seed
        // keeps the data the same from run to run.
        var random = new byte[3_500_000];
        new Random(7).NextBytes(random);
        var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("sentier des crêtes ", 200_000)));
        var archive = Write(ZipFixtures.Create([("random.bin", random), ("text.txt", text), ("empty.txt", [])]));

        SafeZip.ExtractToDirectory(archive, Target);

        Assert.Equal(random, File.ReadAllBytes(Path.Combine(Target, "random.bin")));
        Assert.Equal(text, File.ReadAllBytes(Path.Combine(Target, "text.txt")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(Target, "empty.txt")));
    }

    /// <summary>
    /// Covers climbing with "..", absolute paths, network paths and drive letters, with both kinds
    /// of slash and on whatever system the tests run. "visit/../../evil.txt" goes down one level
    /// and up two, so it ends one level above the target. "visit/.." and a name with a control
    /// character are refused as well.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../evil.txt",
        "visit/../../evil.txt",
        "/tmp/evil.txt",
        "..\\evil.txt",
        "visit\\..\\..\\evil.txt",
        "\\evil.txt",
        "\\\\server\\share\\evil.txt",
        "C:evil.txt",
        "C:\\evil.txt",
        "c:/evil.txt",
        "visit/..",
        "./../evil.txt",
        "visit/\u0001evil.txt",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void An_entry_that_would_leave_the_folder_fails_the_archive_and_writes_nothing(string name)
    {
        _temp.WriteFile("data/bundles/visit/keep.txt", "previous package");
        // The bad name sits between two good entries, so the test also proves that the good entry
        // before it is not written.
        var archive = Write(ZipFixtures.Create(("visit/first.txt", "fine"), (name, "gotcha"), ("visit/last.txt", "fine")));

        var error = Assert.Throws<SafeZipException>(() => SafeZip.ExtractToDirectory(archive, Target));

        Assert.Contains(archive, error.Message, StringComparison.Ordinal);
        // The message quotes the name as it stands in the archive, not a normalised form.
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
        AssertUntouched();
        // Searches the whole temporary folder, because an escaped file would land outside the
        // target.
        Assert.Empty(Directory.GetFiles(_temp.Path, "evil.txt", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty file")]
    [InlineData("flipped stored byte")]
    [InlineData("flipped deflated byte")]
    [InlineData("duplicate entry")]
    [InlineData("missing file")]
    public void A_damaged_archive_fails_with_a_message_naming_it_and_leaves_the_previous_folder(string damage)
    {
        _temp.WriteFile("data/bundles/visit/keep.txt", "previous package");
        var stored = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("0123456789abcdef", 64)));
        // Without compression the content lies in the archive in plain form, so FlipByteOf can be
        // given the bytes of the entry to damage.
        var good = ZipFixtures.Create([("visit/first.txt", "fine"u8.ToArray()), ("visit/data.bin", stored)], CompressionLevel.NoCompression);
        var path = _temp.Combine("visit.zip");
        switch (damage)
        {
            case "truncated":
                // A ZIP archive keeps its directory at the end, so cutting off the last third
                // removes the list of entries.
                File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]);
                break;
            case "garbage":
                File.WriteAllBytes(path, LoopbackPattern(5000));
                break;
            case "empty file":
                File.WriteAllBytes(path, []);
                break;
            case "flipped stored byte":
                File.WriteAllBytes(path, ZipFixtures.FlipByteOf(good, stored));
                break;
            case "flipped deflated byte":
                // Varied numbers (0-919-838-757-...) keep the compressed text large enough for the
                // middle of the archive to fall inside its data. Flipping one bit there damages
                // the compressed stream, not a header.
                var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"{i * 7919 % 1000}-")));
                var deflated = ZipFixtures.Create([("visit/first.txt", "fine"u8.ToArray()), ("visit/text.txt", text)]);
                deflated[deflated.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, deflated);
                break;
            case "duplicate entry":
                // Two entries with one name would leave the result dependent on their order, so
                // the archive is refused as a whole.
                File.WriteAllBytes(path, ZipFixtures.Create(("visit/a.txt", "one"), ("visit/a.txt", "two")));
                break;
            case "missing file":
                path = _temp.Combine("nowhere.zip");
                break;
        }

        // A missing or unreadable file has to arrive as the same exception type as a damaged one,
        // so callers need to catch just SafeZipException.
        var error = Assert.Throws<SafeZipException>(() => SafeZip.ExtractToDirectory(path, Target));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        AssertUntouched();
    }

    [Fact]
    public void A_crc_mismatch_names_the_entry()
    {
        var stored = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("posteco ", 100)));
        // The flip leaves the length unchanged, so the checksum is what gives the damage away.
        // With no previous folder, a failure must not create the target either.
        var archive = Write(ZipFixtures.FlipByteOf(
            ZipFixtures.Create([("visit/ok.txt", "fine"u8.ToArray()), ("visit/posts.txt", stored)], CompressionLevel.NoCompression), stored));

        var error = Assert.Throws<SafeZipException>(() => SafeZip.ExtractToDirectory(archive, Target));

        Assert.Contains("'visit/posts.txt'", error.Message, StringComparison.Ordinal);
        Assert.Contains("CRC-32 mismatch", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Target));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_declared_size_that_differs_from_the_content_fails_the_entry(int delta)
    {
        var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("balise ", 300)));
        var archive = ZipFixtures.Create([("visit/text.txt", text)]);
        // Finds the central directory header by its signature, 50 4B 01 02. The uncompressed size
        // is stored 24 bytes into that header as a little-endian 32-bit number. The text is 7 x
        // 300 = 2100 bytes long, so the archive declares 2101 or 2099.
        var central = archive.AsSpan().IndexOf([(byte)0x50, (byte)0x4B, (byte)0x01, (byte)0x02]);
        var size = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(central + 24));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(central + 24), size + delta);
        var path = Write(archive);

        var error = Assert.Throws<SafeZipException>(() => SafeZip.ExtractToDirectory(path, Target));

        Assert.Contains("'visit/text.txt'", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Target));
    }

    [Fact]
    public void Top_level_mode_replaces_only_the_folders_the_archive_carries()
    {
        // This folder shares its top-level name with the archive and is replaced whole, so
        // old.android disappears. The other folder and visit.dat are not named by the archive and
        // stay.
        _temp.WriteFile("data/bundles/visit/old.android", "old");
        _temp.WriteFile("data/bundles/other/kept.android", "other visit");
        _temp.WriteFile("data/bundles/visit.dat", "12");
        var archive = Write(ZipFixtures.Create(("visit/new.android", "new")));

        SafeZip.ExtractToDirectory(archive, Target, mode: ZipReplaceMode.TopLevelEntries);

        Assert.Equal(
            ["other/kept.android", "visit.dat", "visit/new.android"],
            TempFolder.Snapshot(Target).Keys);
    }

    [Fact]
    public void Top_level_mode_keeps_everything_when_the_archive_fails()
    {
        _temp.WriteFile("data/bundles/visit/keep.txt", "previous package");
        var stored = "abcdefghijklmnopqrstuvwxyz0123456789"u8.ToArray();
        // The damaged entry comes second, so the valid replacement for keep.txt has already been
        // read when the failure shows. It must not have reached the target.
        var archive = Write(ZipFixtures.FlipByteOf(
            ZipFixtures.Create([("visit/keep.txt", "replacement"u8.ToArray()), ("visit/z.bin", stored)], CompressionLevel.NoCompression), stored));

        Assert.Throws<SafeZipException>(() => SafeZip.ExtractToDirectory(archive, Target, mode: ZipReplaceMode.TopLevelEntries));

        AssertUntouched();
    }

    [Fact]
    public void The_planned_top_level_names_are_reported_once_each_in_archive_order()
    {
        // Two entries share the top-level name "visit", one of them written with backslashes, and
        // "./" contributes no name. The plan is therefore visit and visit.dat, in the order of
        // their first appearance.
        var archive = Write(ZipFixtures.Create(("visit/a.txt", "a"), ("./", ""), ("visit.dat", "12"), ("visit\\sub\\b.txt", "b")));
        IReadOnlyCollection<string>? vetted = null;

        var extraction = SafeZip.ExtractToDirectory(archive, Target, mode: ZipReplaceMode.TopLevelEntries, vetTopLevelNames: names =>
        {
            vetted = names;
            // Returning null accepts the plan; a text would refuse it.
            return null;
        });

        Assert.Equal(["visit", "visit.dat"], extraction.TopLevelNames);
        Assert.Equal(extraction.TopLevelNames, vetted);
        // Counts the unpacked content: 1 byte for a.txt, 2 for visit.dat and 1 for b.txt.
        Assert.Equal(4, extraction.TotalBytes);
        Assert.Equal(["visit.dat", "visit/a.txt", "visit/sub/b.txt"], TempFolder.Snapshot(Target).Keys);
    }

    [Fact]
    public void A_plan_refused_by_the_caller_writes_nothing_and_carries_the_callers_reason()
    {
        _temp.WriteFile("data/bundles/visit/keep.txt", "previous package");
        var archive = Write(ZipFixtures.Create(("visit/keep.txt", "replacement"), ("other/x.txt", "x")));

        var error = Assert.Throws<SafeZipException>(() => SafeZip.ExtractToDirectory(
            archive, Target, mode: ZipReplaceMode.TopLevelEntries, vetTopLevelNames: names => names.Contains("other") ? "only the visit's folder" : null));

        // The caller's text becomes the entire message, without the archive path that the other
        // failures include.
        Assert.Equal("only the visit's folder", error.Message);
        AssertUntouched();
    }

    [Fact]
    public void An_interrupted_whole_folder_swap_is_undone_before_the_next_use()
    {
        // As left by a process killed between its two renames: the previous folder moved aside, no target.
        _temp.WriteFile("data/.bundles.old-1234/visit/keep.txt", "previous package");
        _temp.WriteFile("data/.bundles.staging-5678/visit/half.txt", "half");

        // The result counts the restored folder and not the discarded staging folder, so it is 1
        // although two leftovers exist.
        Assert.Equal(1, SafeZip.RecoverInterrupted(Target));

        AssertUntouched();
    }

    [Fact]
    public void An_interrupted_top_level_swap_is_undone_before_the_next_use()
    {
        // In this mode the working folders lie inside the target, since the target itself is never
        // moved aside. Recovery puts visit back in place and removes both helpers.
        _temp.WriteFile("data/bundles/.old-1234/visit/keep.txt", "previous package");
        _temp.WriteFile("data/bundles/.staging-5678/visit/half.txt", "half");
        Directory.CreateDirectory(Target);

        Assert.Equal(1, SafeZip.RecoverInterrupted(Target));

        AssertUntouched();
    }

    [Fact]
    public void A_background_unpack_reports_progress_and_its_outcome()
    {
        var data = new byte[2_000_000];
        new Random(3).NextBytes(data);
        var good = SafeZip.ExtractInBackground(Write(ZipFixtures.Create([("visit/big.bin", data)])), Target);
        // The wait is bounded, so an unpack that hangs fails the test after 30 seconds instead of
        // blocking the run.
        Assert.True(SpinWait.SpinUntil(() => good.IsDone, TimeSpan.FromSeconds(30)));
        var bad = SafeZip.ExtractInBackground(_temp.WriteFile("bad.zip", "not a zip"), _temp.Combine("other"));
        Assert.True(SpinWait.SpinUntil(() => bad.IsDone, TimeSpan.FromSeconds(30)));

        Assert.Equal(string.Empty, good.Error);
        Assert.True(good.Succeeded);
        Assert.Equal(1f, good.Progress);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(Target, "visit", "big.bin")));
        // A failure in the background is not thrown at the caller; it has to be read from
        // Succeeded and Error once IsDone is set.
        Assert.False(bad.Succeeded);
        Assert.Contains("bad.zip", bad.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Backslashes become slashes, and "." parts and doubled slashes drop out. A part that merely
    /// begins with two dots, such as "..a", is an ordinary name and is kept; null means refused.
    /// </summary>
    [Theory]
    [InlineData("visit/a.txt", "visit/a.txt")]
    [InlineData("visit\\a.txt", "visit/a.txt")]
    [InlineData("./visit//a.txt", "visit/a.txt")]
    [InlineData("visit/..a/b", "visit/..a/b")]
    [InlineData("../a", null)]
    [InlineData("D:/a", null)]
    public void Entry_names_are_normalised_or_refused(string name, string? expected)
    {
        Assert.Equal(expected, SafeZip.NormalizeEntryName(name, out _));
    }

    /// <summary>
    /// Expects the state that the tests set up: a single file, visit/keep.txt, with its old
    /// content. The two directory listings add what a comparison of files could miss, namely
    /// leftover working folders beside the target or inside it, even empty ones.
    /// </summary>
    private void AssertUntouched()
    {
        Assert.Equal(
            new SortedDictionary<string, string> { ["visit/keep.txt"] = Convert.ToBase64String("previous package"u8.ToArray()) },
            TempFolder.Snapshot(Target));
        Assert.Equal(["bundles"], Directory.GetFileSystemEntries(_temp.Combine("data")).Select(Path.GetFileName));
        Assert.Equal(["visit"], Directory.GetFileSystemEntries(Target).Select(Path.GetFileName));
    }

    /// <summary>
    /// Uses one fixed file name, so a second call within a test overwrites the first archive.
    /// </summary>
    private string Write(byte[] archive) => _temp.WriteFile("visit.zip", archive);

    /// <summary>
    /// Produces a repeatable byte pattern that is no archive. The cast keeps the low eight bits, so
    /// the values wrap: index 19 gives 247 and index 20 gives 260 - 256 = 4.
    /// </summary>
    private static byte[] LoopbackPattern(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 13)).ToArray();

    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
