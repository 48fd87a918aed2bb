/*
 * Checks that bundles written by BundleWriter come back through BundleFile with the same names,
 * order and bytes, and that bad names and damaged files are refused. Most tests write a bundle
 * into a temporary folder, open it and read assets by name. The damage cases build their archives
 * with ZipFixtures, since BundleWriter would not produce them. Opened bundles are closed within
 * the test, before Dispose clears the folder away.
 */
using System.IO.Compression;
using Balade.Platform.Assets;
using Balade.Platform.Tests.Storage;

namespace Balade.Platform.Tests.Assets;

public sealed class BundleFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases can reuse the name
    /// b.android without meeting each other's files.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Builds new arrays on each call, so a test compares what it read with bytes that the writer
    /// and reader never held.
    /// </summary>
    private static BundleAsset[] Assets() =>
    [
        new("Map.png", TestPng.Solid(4, 2, 10, 20, 30)),
        new("notes/readme.txt", "Sentier des crêtes"u8.ToArray()),
        new("posteco.xml", "<template/>"u8.ToArray()),
    ];

    [Fact]
    public void Round_trip_keeps_names_in_order_and_content()
    {
        var path = _temp.Combine("bundles", "android", "visit", "pics", "map.android");
        BundleWriter.WriteFile(path, Assets());

        using var bundle = BundleFile.Open(path);

        Assert.Equal(["Map.png", "notes/readme.txt", "posteco.xml"], bundle.AssetNames);
        Assert.Equal("Map.png", bundle.FirstAssetName);
        foreach (var asset in Assets())
        {
            Assert.Equal(asset.Data, bundle.ReadAsset(asset.Name));
        }
    }

    [Theory]
    [InlineData("Map.png", "Map.png")]
    [InlineData("map.PNG", "Map.png")]
    [InlineData("NOTES/README.TXT", "notes/readme.txt")]
    [InlineData("Map", null)]
    [InlineData("other.png", null)]
    public void Asset_names_match_exactly_then_ignoring_case(string asked, string? stored)
    {
        var path = _temp.Combine("b.android");
        BundleWriter.WriteFile(path, Assets());
        using var bundle = BundleFile.Open(path);

        // map.PNG resolves to the stored Map.png, but Map gives null: case may differ, a missing
        // extension may not. An unresolved name must then make ReadAsset throw.
        Assert.Equal(stored, bundle.ResolveName(asked));
        if (stored is null)
        {
            Assert.Throws<KeyNotFoundException>(() => bundle.ReadAsset(asked));
        }
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_whatever_the_clock()
    {
        var first = BundleWriter.ToBytes(Assets());
        // Lets the clock move on by more than a second, so a time of writing stored in the bundle
        // has a chance to show as a difference.
        Thread.Sleep(1100);
        var second = BundleWriter.ToBytes(Assets());

        Assert.Equal(first, second);
        using var archive = new ZipArchive(new MemoryStream(first));
        Assert.Equal(BundleFile.ManifestEntryName, archive.Entries[0].FullName);
        // 1 January 1980 is the earliest date a ZIP entry can hold. Checking it pins the fixed
        // time directly, not just through two equal outputs.
        Assert.All(archive.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        // The order of the assets is part of the output, so the same assets reversed must give
        // other bytes.
        Assert.NotEqual(first, BundleWriter.ToBytes(Assets().Reverse().ToArray()));
    }

    [Theory]
    [InlineData("../x.png")]
    [InlineData("/x.png")]
    [InlineData("a\\b.png")]
    [InlineData("")]
    [InlineData("line\nbreak.png")]
    public void The_writer_refuses_unusable_names(string name)
    {
        // The one-byte content is valid, which leaves the name as the reason for the refusal.
        Assert.Throws<ArgumentException>(() => BundleWriter.ToBytes([new BundleAsset(name, [1])]));
    }

    [Fact]
    public void The_writer_refuses_names_that_differ_only_in_case()
    {
        // Lookup falls back to ignoring case, so a request for A.PNG would fit both of these
        // names.
        Assert.Throws<ArgumentException>(() => BundleWriter.ToBytes([new BundleAsset("A.png", [1]), new BundleAsset("a.png", [2])]));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    [InlineData("plain zip")]
    [InlineData("manifest lists a missing asset")]
    [InlineData("flipped byte")]
    public void Damaged_bundles_do_not_open_or_do_not_read(string damage)
    {
        var path = _temp.Combine("b.android");
        var sound = "RIFF....WAVEfmt and some samples to flip"u8.ToArray();
        // The value "missing" has no case here: no file is written, and the checks after the
        // switch run against a path that does not exist.
        switch (damage)
        {
            case "not a zip":
                File.WriteAllText(path, "hello");
                break;
            case "plain zip":
                // A sound archive without the manifest entry is still not a bundle.
                File.WriteAllBytes(path, ZipFixtures.Create(("a.png", "x")));
                break;
            case "manifest lists a missing asset":
                // The manifest has its proper header but names ghost.png, for which the archive
                // holds no entry.
                File.WriteAllBytes(path, ZipFixtures.Create((BundleFile.ManifestEntryName, BundleFile.ManifestHeader + "\nghost.png\n")));
                break;
            case "flipped byte":
                // MP3 is stored, not compressed, so its bytes can be found and flipped.
                File.WriteAllBytes(path, ZipFixtures.FlipByteOf(BundleWriter.ToBytes([new BundleAsset("s.mp3", sound)]), sound));
                // This bundle must open, because its structure is intact; the changed byte comes
                // to light when the asset is read and its checksum compared.
                var bundle = BundleFile.Open(path);
                using (bundle)
                {
                    var error = Assert.Throws<InvalidDataException>(() => bundle.ReadAsset("s.mp3"));
                    Assert.Contains("CRC-32", error.Message, StringComparison.Ordinal);
                }

                // Leaves before the shared checks below, which expect the open itself to fail.
                return;
        }

        Assert.False(BundleFile.TryOpen(path, out var none, out var message));
        Assert.Null(none);
        Assert.Contains(path, message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_async_open_reports_the_bundle_or_the_error()
    {
        var path = _temp.Combine("b.android");
        BundleWriter.WriteFile(path, Assets());

        var good = BundleFile.OpenAsync(path);
        var missing = BundleFile.OpenAsync(_temp.Combine("none.android"));
        // Both opens run in the background, so the test waits until each is done, for at most 20
        // seconds.
        SpinWait.SpinUntil(() => good.IsDone && missing.IsDone, TimeSpan.FromSeconds(20));

        using var bundle = good.Bundle;
        Assert.NotNull(bundle);
        Assert.Equal(3, bundle.AssetNames.Count);
        Assert.Null(missing.Bundle);
        Assert.Contains("no such file", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_closed_bundle_keeps_what_was_read_and_refuses_more()
    {
        var path = _temp.Combine("b.android");
        BundleWriter.WriteFile(path, Assets());
        var bundle = BundleFile.Open(path);
        var text = bundle.ReadAsset("notes/readme.txt");

        bundle.Close();

        Assert.True(bundle.IsClosed);
        Assert.Equal("Sentier des crêtes"u8.ToArray(), text);
        Assert.Throws<ObjectDisposedException>(() => bundle.ReadAsset("posteco.xml"));
        // Windows refuses to delete a file that is held open without delete sharing, so this also
        // shows there that Close let go of it.
        File.Delete(path);
    }
}
