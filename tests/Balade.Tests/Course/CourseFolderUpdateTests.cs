/*
 * Checks that course files survive an update of the visit's package, while files inside the
 * visit's bundle folder do not. The test downloads version 1 from a local server, writes a
 * document, a picture and a report to the course folder and one more report to the bundle folder,
 * then downloads version 2 and looks at what is left.
 */
using Balade.Course;
using Balade.Platform.Storage;
using Balade.Tests.Download;

namespace Balade.Tests.Course;

/// <summary>The course folder against a real package update of the visit.</summary>
public sealed class CourseFolderUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private FaultyContentServer _server = null!;

    public async Task InitializeAsync() => _server = await FaultyContentServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void APackageUpdate_ReplacesTheVisitsBundleFolder_ButNotTheCourseFolder()
    {
        TestPackage.PublishOn(_server, ManageCourseOrientation.VisitName, 1);
        using var scene = new DownloadScene(_server.BaseUrl);
        scene.Download(ManageCourseOrientation.VisitName);
        Assert.Equal("1", scene.LocalVersion(ManageCourseOrientation.VisitName));

        var store = CourseStore.For(new DataDirectory(scene.DataRoot), ManageCourseOrientation.VisitName);
        store.WriteDocument(CourseFixtures.Document);
        store.WritePicture("carte", CourseFixtures.MapPicture);
        var report = Path.Combine(store.Folder, "2026_03_29-00_34_00_000.html");
        File.WriteAllText(report, CourseReport.Head);

        // What used to sit in the visit's bundle folder goes with the next version.
        var bundleFolder = Path.Combine(scene.DataRoot, "bundles", "android", ManageCourseOrientation.VisitName);
        // Without this file the test could not tell a replaced bundle folder from one that was
        // merely added to.
        var oldPlace = Path.Combine(bundleFolder, "2026_03_29-00_34_00_000.html");
        File.WriteAllText(oldPlace, CourseReport.Head);

        TestPackage.PublishOn(_server, ManageCourseOrientation.VisitName, 2);
        scene.Download(ManageCourseOrientation.VisitName);

        Assert.Equal("2", scene.LocalVersion(ManageCourseOrientation.VisitName));
        Assert.False(File.Exists(oldPlace));
        // The folder lies under courses, beside bundles and not within it, which is why replacing
        // the bundle leaves it alone.
        Assert.Equal(Path.Combine(scene.DataRoot, "courses", "tar_velle_co"), store.Folder);
        Assert.Equal(CourseFixtures.Document, File.ReadAllText(store.DocumentFile));
        Assert.Equal(CourseFixtures.MapPicture, File.ReadAllBytes(store.PictureFile("carte")!));
        Assert.Equal(CourseReport.Head, File.ReadAllText(report));
    }
}
