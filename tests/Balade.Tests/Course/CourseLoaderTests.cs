/*
 * Runs CourseLoader against a local HTTP server and checks what it loads, logs, requests and
 * leaves on disk. Load builds a fresh scene and loader, starts the loader's routine and ticks
 * frames until it is done. The course folder on disk is the only thing that two loads in one test
 * share, so a first load fills the cache and a second one, offline or against a broken server,
 * shows how it is used. Faults are set on the server between the two.
 */
using System.Numerics;
using System.Text;
using Balade.Course;
using Balade.Tests.Download;

namespace Balade.Tests.Course;

/// <summary>Loading the course from a real server on loopback, with the course folder as cache.</summary>
public sealed class CourseLoaderTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Paths relative to the server's base address, in the form in which the server lists its
    /// requests. The remote folder name differs from that of the local course folder.
    /// </summary>
    private const string DocumentPath = "co_tar-velle/course_orientation.xml";
    private const string PicturePath = "co_tar-velle/carte.jpg";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with an empty folder and
    /// its own server.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-course-").FullName;
    private FaultyContentServer _server = null!;

    /// <summary>
    /// Gives a new store at each access, always on the same path; what the tests compare is
    /// therefore what is on disk, not something a store remembers.
    /// </summary>
    private CourseStore Store => new(Path.Combine(_folder, "courses", "tar_velle_co"));

    /// <summary>
    /// Both files are published intact, so a test only has to replace the one it wants broken.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await FaultyContentServer.StartAsync();
        _server.Publish(DocumentPath, CourseFixtures.Document);
        _server.Publish(PicturePath, CourseFixtures.MapPicture);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => TestFolders.TryDelete(_folder);

    [Fact]
    public void AFirstRunOnline_FillsTheCache_AndASecondRunOffline_GivesTheSameModel()
    {
        var (online, scene) = Load(_server.BaseUrl);

        Assert.Equal(CourseSource.Server, online.Source);
        // The order matters: the picture's name comes from the document, so it can only be
        // requested second.
        Assert.Equal([DocumentPath, PicturePath], _server.Requests);
        Assert.Equal(CourseFixtures.Document, File.ReadAllText(Store.DocumentFile));
        Assert.Equal(CourseFixtures.MapPicture, File.ReadAllBytes(Store.PictureFile("carte")!));
        var image = online.Images["carte"];
        Assert.Equal((CourseFixtures.MapWidth, CourseFixtures.MapHeight), (image.mTexture!.Width, image.mTexture.Height));
        Assert.Equal(new Vector4(20, 90, 180, 10), image.mPixelCoords);
        // The whole list of info lines is compared, in order, so an added, reworded or moved log
        // line breaks this test.
        Assert.Equal(
            [
                "----- ManageCourseOrientation - Start",
                "\n----- ManageCourseOrientation - path : " + Store.Folder + "\n",
                "----- ManageCourseOrientation - Text: " + CourseFixtures.Document,
                "----- ManageCourseOrientation - ImageList: 1",
                "----- GPSCoord: <3, 44, 3.01, 44.005>",
                "----- ManageCourseOrientation - PointsList: 5",
                "----- ManageCourseOrientation - ParcoursList: 3",
                "Parcours name: Découverte",
                "Parcours name: Balade libre",
                "Parcours name: Contre la montre",
            ],
            scene.Captured.Infos);

        // The second load gets an address that refuses connections and finds only what the first
        // one wrote.
        var (offline, offlineScene) = Load(PackageDownloadTests.RefusedBaseUrl());

        Assert.Equal(CourseSource.Cache, offline.Source);
        // The first letter is left out so that either capitalisation matches.
        Assert.Contains(offlineScene.Captured.Errors, e => e.Contains("onnection refused", StringComparison.Ordinal));
        Assert.Equal(online.Document!.Posts.Keys, offline.Document!.Posts.Keys);
        // The two posts come from separate parses, so this holds only through equality by value.
        Assert.Equal(online.Document.Posts["33"], offline.Document.Posts["33"]);
        // The post lists are joined into text because tuples would otherwise compare the list
        // objects and not their contents.
        Assert.Equal(
            CourseTypes.All.SelectMany(online.Document.CoursesOf).Select(c => (c.mName, c.mMaxtime, string.Join(",", c.mPostesList))),
            CourseTypes.All.SelectMany(offline.Document.CoursesOf).Select(c => (c.mName, c.mMaxtime, string.Join(",", c.mPostesList))));
        Assert.Equal(image.mTexture.Pixels, offline.Images["carte"].mTexture!.Pixels);
    }

    [Fact]
    public void FirstUseOffline_OffersNoCourse_AndWritesNothing()
    {
        var (loader, scene) = Load(PackageDownloadTests.RefusedBaseUrl());

        Assert.Null(loader.Document);
        Assert.Equal(CourseSource.None, loader.Source);
        Assert.Equal("Pas de fichiers trouvés pour la course d'orientation", scene.Captured.Errors.Last());
        // Passes when the folder was not created at all as well as when it exists but is empty.
        Assert.False(Directory.Exists(Store.Folder) && Directory.EnumerateFileSystemEntries(Store.Folder).Any());
    }

    /// <summary>
    /// Two kinds of fault are covered: transfers that fail, and transfers that succeed with content
    /// the parser refuses. Both must end in the cached copy, with an error that tells what went
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData("404", "HTTP/1.1 404 Not Found")]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("reset", "")]
    [InlineData("truncated", "")]
    [InlineData("stall", "nothing received for 0.5 s")]
    [InlineData("error page", "the root element is 'html', not 'co'")]
    [InlineData("binary garbage", "the downloaded course document is not used")]
    [InlineData("cut document", "the downloaded course document is not used")]
    [InlineData("bad number", "'3,002;44.001' is not two numbers")]
    public void AFaultyDocumentDownload_KeepsAndUsesTheCachedCopy(string fault, string detail)
    {
        // Fills the cache while the server is still sound; its bytes are kept to show that the
        // faulty load does not touch them.
        Load(_server.BaseUrl);
        var cached = File.ReadAllBytes(Store.DocumentFile);
        var good = Encoding.UTF8.GetBytes(CourseFixtures.Document);
        switch (fault)
        {
            case "404": _server.SetFault(DocumentPath, Fault.NotFound); break;
            case "500": _server.SetFault(DocumentPath, Fault.ServerError); break;
            case "reset": _server.SetFault(DocumentPath, Fault.Reset); break;
            case "truncated": _server.Publish(DocumentPath, good, Fault.Truncated); break;
            case "stall": _server.Publish(DocumentPath, good, Fault.Stall); break;
            case "error page": _server.Publish(DocumentPath, "<html><body><h1>Erreur</h1></body></html>"); break;
            case "binary garbage": _server.Publish(DocumentPath, [0x1F, 0x8B, 0x08, 0x00, 0xFF, 0x00, 0x13]); break;
            // Half of the document arrives as a complete answer, so HTTP reports nothing wrong and
            // only parsing can notice. In the truncated case above it is the transfer itself that
            // breaks off.
            case "cut document": _server.Publish(DocumentPath, good.AsSpan(0, good.Length / 2).ToArray()); break;
            case "bad number": _server.Publish(DocumentPath, CourseFixtures.Document.Replace("3.002;44.001", "3,002;44.001", StringComparison.Ordinal)); break;
        }

        var (loader, scene) = Load(_server.BaseUrl);

        Assert.Equal(CourseSource.Cache, loader.Source);
        // This holds only if a download is parsed before it replaces the file.
        Assert.Equal(cached, File.ReadAllBytes(Store.DocumentFile));
        Assert.Equal(5, loader.Document!.Posts.Count);
        Assert.NotEmpty(scene.Captured.Errors);
        Assert.Contains(scene.Captured.Errors, e => e.Contains(detail, StringComparison.Ordinal));
        // The document's text is logged for a download that is used, not when the cache takes
        // over.
        Assert.DoesNotContain(scene.Captured.Infos, i => i.StartsWith("----- ManageCourseOrientation - Text: ", StringComparison.Ordinal));
        // No file whose name begins with a dot may stay behind in the course folder.
        Assert.Empty(Directory.GetFiles(Store.Folder, ".*"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("404")]
    public void AFaultyPicture_IsNeverWritten_AndTheCachedOneIsUsed(string fault)
    {
        // The sound picture has to be cached before Break replaces it on the server.
        Load(_server.BaseUrl);
        Break(fault);

        var (loader, scene) = Load(_server.BaseUrl);

        Assert.Equal(CourseFixtures.MapPicture, File.ReadAllBytes(Store.PictureFile("carte")!));
        Assert.Equal(CourseFixtures.MapWidth, loader.Images["carte"].mTexture!.Width);
        Assert.Contains(scene.Captured.Errors, e => e.StartsWith("CourseLoader.Run: the map picture carte", StringComparison.Ordinal));
        // The message about a missing image belongs to the case where neither the server nor the
        // cache has a usable one.
        Assert.DoesNotContain("Image carte n'a pas pu être trouvée", scene.Captured.Errors);
    }

    /// <summary>
    /// With no earlier load there is no picture to fall back on: the map is missing from Images,
    /// yet the course itself is still loaded.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void AFaultyPictureWithoutCache_LeavesTheMapOut(string fault)
    {
        Break(fault);

        var (loader, scene) = Load(_server.BaseUrl);

        Assert.False(File.Exists(Store.PictureFile("carte")));
        Assert.Empty(loader.Images);
        Assert.Contains("Image carte n'a pas pu être trouvée", scene.Captured.Errors);
        // Source tells where the document came from, so a lost picture does not change it.
        Assert.Equal(CourseSource.Server, loader.Source);
    }

    /// <summary>
    /// The id becomes part of an address and of a file name, so separators, a leading dot and a
    /// drive prefix rule it out. The document itself is still accepted and cached; the picture
    /// alone is left out.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("c:evil")]
    public void AMapIdThatIsNoPlainName_IsNeitherRequestedNorWritten(string id)
    {
        _server.Publish(DocumentPath, $"<co><image id='{id}' gps_bas_gauche='3;44' gps_haut_droit='3.01;44.01'/></co>");

        var (loader, scene) = Load(_server.BaseUrl);

        Assert.Equal([DocumentPath], _server.Requests);
        Assert.Empty(loader.Images);
        Assert.Contains("Image " + id + " n'a pas pu être trouvée", scene.Captured.Errors);
        Assert.Equal(["course_orientation.xml"], Directory.GetFiles(Store.Folder).Select(Path.GetFileName));
        // Searches from the temporary root because ../evil would land in courses, one level above
        // the course folder.
        Assert.Empty(Directory.GetFiles(_folder, "evil*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Left unescaped, a question mark would begin the query and a hash the fragment, and the
    /// server would see a request for another path. The cached file keeps the id as it is written
    /// in the document.
    /// </summary>
    [Theory]
    [InlineData("carte?x")]
    [InlineData("carte#2")]
    [InlineData("plan été")]
    public void AMapIdIsUrlEscaped_AndNamesItsCachedFile(string id)
    {
        _server.Publish(DocumentPath, $"<co><image id='{id}' gps_bas_gauche='3;44' gps_haut_droit='3.01;44.01'/></co>");
        _server.Publish("co_tar-velle/" + id + ".jpg", CourseFixtures.MapPicture);

        var (loader, _) = Load(_server.BaseUrl);

        Assert.Equal([DocumentPath, "co_tar-velle/" + id + ".jpg"], _server.Requests);
        Assert.True(File.Exists(Path.Combine(Store.Folder, id + ".jpg")));

        // Without pixel reference points the geographic ones frame the whole picture.
        Assert.Equal(new Vector4(0, CourseFixtures.MapHeight, CourseFixtures.MapWidth, 0), loader.Images[id].mPixelCoords);
    }

    [Fact]
    public void ACacheThatCannotBeWritten_LeavesTheRunOnTheDownloadedData()
    {
        // A plain file takes the place of the course folder, so the folder cannot be created and
        // each write into it fails.
        Directory.CreateDirectory(Path.GetDirectoryName(Store.Folder)!);
        File.WriteAllText(Store.Folder, "a file where the folder should be");

        var (loader, scene) = Load(_server.BaseUrl);

        Assert.Equal(CourseSource.Server, loader.Source);
        Assert.True(loader.Images.ContainsKey("carte"));
        // The document and the picture each report their own failure: the first failed write does
        // not stop the loader from going on to the picture.
        Assert.Contains(scene.Captured.Errors, e => e.StartsWith("CourseLoader.Run: the course document cannot be cached", StringComparison.Ordinal));
        Assert.Contains(scene.Captured.Errors, e => e.StartsWith("CourseLoader.Run: the map picture carte cannot be cached", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes the picture only; the document stays sound. A name that is not listed changes
    /// nothing, so a new row in a theory needs a case here too.
    /// </summary>
    private void Break(string fault)
    {
        switch (fault)
        {
            case "garbage": _server.Publish(PicturePath, "<html>pas une image</html>"); break;
            case "truncated": _server.Publish(PicturePath, CourseFixtures.MapPicture, Fault.Truncated); break;
            case "404": _server.SetFault(PicturePath, Fault.NotFound); break;
        }
    }

    /// <summary>
    /// Each call has its own scene, so the captured log holds the lines of this load only.
    /// </summary>
    private (CourseLoader Loader, RoutineScene Scene) Load(string baseUrl)
    {
        var scene = new RoutineScene();
        // The stall limit is short to keep the tests quick, and its 0.5 s is quoted in the
        // expected stall message. It is measured with the engine's time, passed in as a function.
        var loader = new CourseLoader(
            new CourseLoaderOptions { BaseUrl = baseUrl, Store = Store, StallTimeout = TimeSpan.FromSeconds(0.5), SecondsSinceStart = () => scene.Engine.Time.RealtimeSinceStartup },
            scene.Log);
        scene.Host.StartRoutine(loader.Run());
        scene.RunUntil(() => loader.IsDone);
        return (loader, scene);
    }
}
