/*
 * Checks how PackageArchive.RecoverInterrupted repairs a folder whose replacement was cut short.
 * The test builds such a folder by hand through Write, runs the recovery once, then compares the
 * returned paths and the files that remain. xUnit creates an instance for each case, so each has
 * its own temporary folder, which Dispose removes.
 */
using Balade.Core.Package;

namespace Balade.Tests.Download;

public sealed class PackageArchiveTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-recover-").FullName;

    public void Dispose() => TestFolders.TryDelete(_folder);

    [Theory]
    [InlineData(false, "ancien")]
    [InlineData(true, "nouveau")]
    public void AnItemMovedAsideButNotReplaced_IsPutBack_AndOneReplacedKeepsItsNewContent(bool replaced, string expected)
    {
        Write(".old-1234/solvanes/marker.android", "ancien");
        if (replaced)
        {
            Write("solvanes/marker.android", "nouveau");
        }

        Write(".staging-99/solvanes/marker.android", "moitié");
        Write(".solvanes.zip.abcd.tmp", "partiel");
        Write("autre/marker.android", "intact");
        var errors = new List<string>();

        var restored = PackageArchive.RecoverInterrupted(_folder, errors.Add);

        Assert.Empty(errors);
        // Only an item that was put back is reported; content already replaced gives an empty
        // list.
        Assert.Equal(replaced ? [] : [Path.Combine(_folder, "solvanes")], restored);
        Assert.Equal(expected, File.ReadAllText(Path.Combine(_folder, "solvanes", "marker.android")));
        Assert.Equal("intact", File.ReadAllText(Path.Combine(_folder, "autre", "marker.android")));
        // The pattern matches names that start with a dot, so the moved-aside, staging and partial
        // archive items must all be gone.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder, ".*"));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
