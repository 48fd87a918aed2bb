/*
 * Runs the course visit through the real engine, scene and loopback server, then checks the
 * published course data on its own. The screen tests share one path: the constructor boots the
 * start scene and waits for the course document, Click and Type invoke buttons found by scene
 * path, and RunFrames moves the manual clock and ticks the engine so that their effects appear.
 * The data tests need no engine; they read the document, the pictures and the terrain description
 * from disk. Both sides use the same MapExtents table in Lambert-93 metres, which gives an
 * independent measure of where maps and posts belong.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Package;
using Balade.Core.Resources;
using Balade.Course;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Desktop;
using Balade.Platform.Diagnostics;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.UI;
using Balade.Platform.Xml;
using Balade.Startup;
using Balade.Tests.Download;

namespace Balade.Tests.Course;

/// <summary>
/// The built-in course visit as the app starts it, headless: the start scene, the visit's own document and
/// templates, the demo server's course document and maps served on loopback by the embedded server.
/// </summary>
public sealed class CourseVisitScreensTests : IDisposable
{
    private const string Canvas = "Root/MainCanvas";
    /// <summary>
    /// The screen of a free course, and the default for Type. Tests of another kind of course must
    /// pass their own screen path.
    /// </summary>
    private const string Course = Canvas + "/templatecoroot_libre";

    private readonly string _data = Directory.CreateTempSubdirectory("balade-covisit-").FullName;
    private readonly CapturingLogSink _captured = new();
    /// <summary>
    /// Engine time moves only when RunFrames advances this clock, whereas the server and its
    /// downloads run in real time.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly Engine _engine;
    private readonly EmbeddedContentServer _server;
    /// <summary>
    /// Stands in for the desktop's opener, so that a test can read the report URL without launching
    /// a browser.
    /// </summary>
    private readonly RecordingOpener _opener = new();

    public CourseVisitScreensTests()
    {
        // The app keeps its managers in static fields, which outlive a test. They are cleared
        // before the engine is built, so that nothing picks up an instance tied to an earlier
        // engine.
        Reset();
        var log = new Logger();
        log.AddSink(_captured);
        _engine = new Engine(_clock, log);
        // Started before the services are installed, because they need its base URL.
        _server = EmbeddedContentServer.Start();
        var settings = new AppSettings { Visit = VexAppManager.BuiltinVisit, Language = "fr" };
        AppServices.Install(_engine, settings, new DataDirectory(_data), _server.BaseUrl);
        _engine.Services.Set<IUrlOpener>(_opener);
        SceneLoader.Load(_engine, _engine.Services.Require<AssetLoader>().Builtin.Find("Scenes/" + AppBoot.StartScene, [".xml"])!);
        // Both conditions matter: the document arrives over HTTP, and the menu comes from
        // templates. A click made before either is ready would find no button or an empty list.
        RunUntil(() => Course0() is { IsLoaded: true } && Find(Canvas + "/MainLayer/Libre/Choose") is not null);
    }

    public void Dispose()
    {
        // The server is stopped first, then the static managers are released, and only then is the
        // data folder deleted.
        _server.Dispose();
        Reset();
        TestFolders.TryDelete(_data);
    }

    /// <summary>
    /// Each row follows one card of the menu to its list and on to a course screen. The kind is cut
    /// from the layer name, so "choix_libre" gives "libre", which must match both the target layer
    /// and the type held by the course manager.
    /// </summary>
    [Theory]
    [InlineData("Impose", "choix_imposé", new[] { "Découverte des corniches", "Le tour des combes" })]
    [InlineData("Libre", "choix_libre", new[] { "Balade du belvédère", "Les dolines du causse" })]
    [InlineData("Chrono", "choix_chronométré", new[] { "Défi des hameaux", "Sprint du plateau" })]
    public void EachKindOfCourse_ListsItsCoursesFromTheServer_AndEachEntryOpensTheCourseScreenOfItsKind(string card, string layer, string[] names)
    {
        Click(Canvas + "/MainLayer/" + card + "/Choose");
        RunFrames(3);

        var list = Find(Canvas + "/" + layer + "/ParcoursChoixPanel2")!;
        Assert.Equal(names, list.Children.Select(e => e.GetComponentInChildren<Text>()!.Value));
        var kind = layer["choix_".Length..];
        Assert.All(list.Children, e => Assert.Equal($"application/layer[@id='templatecoroot_{kind}']", e.GetComponent<Balade.Layers.CreateLayerByName>()!.mLayerName));
        // The waiting panel may be missing or inactive; either is accepted, as long as it is not
        // visible once the list is filled.
        Assert.False(Find(Canvas + "/MainLayer/WaitDataPanel")?.ActiveInHierarchy ?? false);

        list.Children[0].GetComponent<Button>()!.OnClick.Invoke();
        RunFrames(3);

        Assert.NotNull(Find(Canvas + "/templatecoroot_" + kind + "/Side/PanelParcours"));
        Assert.Equal(names[0], Course0()!.mCurrentParcours!.mName);
        Assert.Equal(kind, Course0()!.mParcoursType);
        // Errors logged by DownloadBalade.loadBalade are tolerated here; any other error fails the
        // test.
        Assert.DoesNotContain(_captured.Errors, e => !e.StartsWith("DownloadBalade.loadBalade", StringComparison.Ordinal));
    }

    [Fact]
    public void AStart_PlacesEachPostsMarker_WhereTheTerrainReferencePutsThePost()
    {
        StartBelvedere();
        var course = Course0()!;
        var map = Find(Course + "/PanelCarte/BackgroundCarteCO")!;
        var image = course.mImagesMap!["carte_belvedere"];
        Assert.Same(image.mTexture, map.GetComponent<RawImage>()!.Texture);
        var extent = MapExtents["carte_belvedere"];

        // The map object also holds children that are not posts. The ones without an Image and the
        // user's position are left out, which leaves the post markers.
        var markers = map.Children.Where(c => c.GetComponent<Image>() is not null && c.Name != "UserPos").ToList();
        Assert.Equal(["Maison du parc", "Belvédère du Roc de l'Aigle", "Corniche ouest", "Doline de la Baume"], markers.Select(m => m.Name));
        // Each label is the rank in the course followed by the post id. The ranks follow the
        // course and not the ids, so 34 comes before 33.
        Assert.Equal(["0-31", "1-32", "2-34", "3-33"], markers.Select(m => m.GetComponentInChildren<Text>()!.Value));
        foreach (var marker in markers)
        {
            var post = course.mPostesList!.Values.Single(p => p.mName == marker.Name);
            // The anchor is a fraction of the map picture, counted from its lower-left corner, and
            // can be compared directly with a fraction of the map's rectangle.
            var at = ((RectTransform)marker.Transform).AnchorMin;

            // Where the post lies in the map's Lambert-93 rectangle, from the post's WGS84 position.
            var l93 = VexCartoTools.getL93FromLatLon(post.mGPSCoord.Y, post.mGPSCoord.X);
            // This reaches the marker's place by another route than the app: a Lambert-93
            // projection and the known rectangle, instead of the document's reference points. An
            // error in those points therefore cannot cancel itself out.
            var expected = new Vector2((l93.X - extent.West) / extent.Width, (l93.Y - extent.South) / extent.Height);
            // Scaled back to metres so that the limit means the same on both axes. The belvedere
            // map is 1040 m by 792 m, so 5 m is about 0.005 of its width.
            var offMetres = (at - expected) * new Vector2(extent.Width, extent.Height);
            Assert.True(offMetres.Length() < 5, $"{marker.Name}: {offMetres.Length():0.0} m from its spot on the map");
        }

        Assert.Equal(4, Find(Course + "/Side/PanelParcours/PanelPostesListCO")!.Children.Count);
        // Posts of a free course have no order, so no line may be drawn between them.
        Assert.False(Find(Course + "/PanelCarte/BackgroundCarteCO/ParcoursLine") is { ActiveSelf: true });
    }

    [Fact]
    public void APostTypedOnTheKeypad_IsValidated_AndTheLastOneOffersTheReport_WhichOpensThroughTheAppsUrlPolicy()
    {
        StartBelvedere();
        var entry = Find(Course + "/Side/PanelParcours/Saisie")!;
        var field = entry.GetComponent<PostEntry>()!.mField!;
        Click(Course + "/Side/PanelParcours/ButtonTopDepart");
        Assert.True(Course0()!.mIsRunning);
        Assert.False(Find(Course + "/Side/PanelParcours/ButtonTopDepart") is { ActiveSelf: true });

        // Three of the four posts, in an order that is not numeric. Post 33 is kept for later,
        // because the last post brings up the end message instead of the usual one.
        foreach (var id in new[] { "31", "32", "34" })
        {
            Type(id);
            Assert.Equal(id, field.Text);
            Click(Course + "/Side/PanelParcours/Saisie/Valider");
            // Validating empties the field; otherwise the digits of the next post would be added
            // to the old ones.
            Assert.Equal(string.Empty, field.Text);
            Assert.Equal("Bravo, vous avez trouvé\nle point " + id, ValidationText());
            Click(Course + "/PanelValidePoint/Card/ButtonOK");
            Assert.False(Find(Course + "/PanelValidePoint") is { ActiveSelf: true });
        }

        // A slip is corrected with "Effacer".
        Type("35");
        // Erase removes the last digit only: "35" becomes "3", and pressing 3 then gives "33".
        Click(Course + "/Side/PanelParcours/Saisie/Erase");
        Click(Course + "/Side/PanelParcours/Saisie/Clavier/Key3");
        Assert.Equal("33", field.Text);
        Click(Course + "/Side/PanelParcours/Saisie/Valider");

        // The message for the end of the course takes the place of "Bravo" for the last post, and
        // the OK button gives way to the one that opens the report.
        Assert.Equal("Vous avez fini le parcours !", ValidationText());
        Assert.False(CourseScreen.FindDescendant(Find(Course + "/PanelValidePoint/Card"), "ButtonOK")!.ActiveSelf);
        var result = Find(Course + "/PanelValidePoint/Card/ButtonResult")!;
        Assert.True(result.ActiveSelf);
        result.GetComponent<Button>()!.OnClick.Invoke();

        var url = Assert.Single(_opener.Urls);
        // The URL is followed back to a real file, which must lie in the course folder under the
        // data directory and name the course. The URL policy must accept the same URL, or the app
        // could not open its own report.
        Assert.True(FileUrl.TryGetLocalPath(url, out var report));
        Assert.Equal(Path.Combine(_data, "courses", "tar_velle_co"), Path.GetDirectoryName(report));
        Assert.Contains("Balade du belvédère", File.ReadAllText(report), StringComparison.Ordinal);
        Assert.True(UrlPolicy.TryAccept(url, new DataDirectory(_data), out _, out var reason), reason);

        Click(Course + "/PanelValidePoint/Card/ButtonResult/ButtonFermer");
        RunFrames(2);
        // Closing the report panel removes the whole course screen and returns to the list it was
        // opened from.
        Assert.Null(Find(Course));
        Assert.NotNull(Find(Canvas + "/choix_libre/ParcoursChoixPanel2"));
    }

    [Fact]
    public void ACourseInOrder_DrawsItsLineThroughTheMarkersOnScreen_ExceptUnderAPanelOverTheMap()
    {
        Click(Canvas + "/MainLayer/Impose/Choose");
        RunFrames(3);
        Find(Canvas + "/choix_imposé/ParcoursChoixPanel2")!.Children[0].GetComponent<Button>()!.OnClick.Invoke();
        // The run is created some time after the click, so the test polls for it instead of
        // counting frames.
        RunUntil(() => Course0()?.Run is not null);
        RunFrames(2);
        const string screen = Canvas + "/templatecoroot_imposé";
        var map = Find(screen + "/PanelCarte/BackgroundCarteCO")!;
        var line = Find(screen + "/PanelCarte/BackgroundCarteCO/ParcoursLine")!.GetComponent<Balade.Platform.World.VectorLine>()!;

        var markers = map.Children.Where(c => c.Name is not ("UserPos" or "ParcoursLine")).ToList();
        // The start and the finish have templates of their own, and the posts between them share
        // one.
        Assert.Equal(["DepartCO", "PosteCO", "PosteCO", "PosteCO", "ArriveeCO"], markers.Select(m => TemplateRootOf(m)));
        Assert.Equal(markers.Count, line.Points.Count);
        for (var k = 0; k < markers.Count; k++)
        {
            // The line's points are screen positions, so each is compared with the centre of its
            // marker's screen rectangle. The 1.5 tolerance leaves room for rounding, not for a
            // line computed on another layout.
            var r = ((RectTransform)markers[k].Transform).GetScreenRect();
            var centre = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
            Assert.True(Vector2.Distance(centre, new Vector2(line.Points[k].X, line.Points[k].Y)) < 1.5f, $"point {k} of the line is off its marker {markers[k].Name}");
        }

        // A wrong post: the message covers the map and the line, drawn over the whole UI, steps aside.
        Type("43", screen);
        Click(screen + "/Side/PanelParcours/Saisie/Valider");
        RunFrames(1);
        Assert.Equal("Non, ce n'est pas le bon point à trouver\nCe point est le 43", Find(screen + "/PanelValidePoint/Card/TextLabel")!.GetComponent<Text>()!.Value);
        // The line loses its points while the message is open and gets them all back, one for each
        // marker, once it is closed.
        Assert.Empty(line.Points);
        Click(screen + "/PanelValidePoint/Card/ButtonOK");
        RunFrames(1);
        Assert.Equal(markers.Count, line.Points.Count);
    }

    /// <summary>The Lambert-93 rectangles tools/co_maps.py draws its maps on: the terrain's centre plus its offsets.</summary>
    internal static readonly Dictionary<string, MapExtent> MapExtents = new(StringComparer.Ordinal)
    {
        ["carte_solvanes"] = MapExtent.AroundCentre(-2000, -1800, 2000, 1250),
        ["carte_belvedere"] = MapExtent.AroundCentre(-880, -560, 160, 232),
    };

    /// <summary>
    /// A new static manager instance used by these tests has to be added here, or it would leak
    /// from one test into the next.
    /// </summary>
    private static void Reset()
    {
        VexAppManager.mInstance = null;
        VexResourcesManager.mInstance = null;
        DownloadBalade.mInstance = null;
        DownloadUtils.mInstance = null;
        GPSManager.mInstance = null;
    }

    /// <summary>
    /// Opens the first entry of the free list, "Balade du belvédère", and waits for its run. The
    /// timer is not started: a test that needs it clicks ButtonTopDepart itself.
    /// </summary>
    private void StartBelvedere()
    {
        Click(Canvas + "/MainLayer/Libre/Choose");
        RunFrames(3);
        Find(Canvas + "/choix_libre/ParcoursChoixPanel2")!.Children[0].GetComponent<Button>()!.OnClick.Invoke();
        RunUntil(() => Course0()?.Run is not null);
        RunFrames(2);
    }

    private void Type(string digits, string screen = Course)
    {
        // Each digit is a click on its own key, so a frame passes between digits as it would for a
        // user.
        foreach (var digit in digits)
        {
            Click(screen + "/Side/PanelParcours/Saisie/Clavier/Key" + digit);
        }
    }

    // The markers are named after their posts; the object under them tells which template made them.
    private static string TemplateRootOf(SceneObject marker) =>
        marker.GetComponent<Image>()!.Sprite!.Name.Contains("triangle", StringComparison.Ordinal) ? "DepartCO"
        : marker.GetComponent<Image>()!.Sprite!.Name.Contains("ring_end", StringComparison.Ordinal) ? "ArriveeCO" : "PosteCO";

    private string? ValidationText() => Find(Course + "/PanelValidePoint/Card/TextLabel")?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Null until the scene holds the component, so waiting code has to use a null check.
    /// </summary>
    private ManageCourseOrientation? Course0() => Find(Canvas + "/MainLayer/AppNode")?.GetComponent<ManageCourseOrientation>();

    private SceneObject? Find(string path) => _engine.Scene.Find(path);

    /// <summary>
    /// Calls the button's handler directly, with no pointer or hit test, then runs one frame. A
    /// missing button fails with its path, which is easier to read than a null reference.
    /// </summary>
    private void Click(string path)
    {
        var button = Find(path)?.GetComponent<Button>();
        Assert.True(button is not null, "no active button at " + path);
        button!.OnClick.Invoke();
        RunFrames(1);
    }

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(0.05);
            _engine.Tick();
        }
    }

    private void RunUntil(Func<bool> condition)
    {
        // Gives up after 2000 rounds. The 5 ms pause gives downloads at least 10 s of real time in
        // all; without it the frames could run out before the server has answered. The exception
        // carries the captured log, as the cause is usually there.
        for (var i = 0; i < 2000; i++)
        {
            RunFrames(1);
            if (condition())
            {
                return;
            }

            Thread.Sleep(5);
        }

        throw new InvalidOperationException("not reached; log:\n" + string.Join('\n', _captured.Entries.Select(e => e.Message)));
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Urls { get; } = [];

        public bool Open(string url)
        {
            Urls.Add(url);
            return true;
        }
    }
}

/// <summary>A map's rectangle in Lambert-93 metres.</summary>
internal sealed record MapExtent(float West, float South, float East, float North)
{
    /// <summary>
    /// The centre both maps are measured from. Both values are whole numbers below 2^24, so a float
    /// holds them exactly. A test below compares them with the terrain description.
    /// </summary>
    public const float CentreEast = 715870f;
    public const float CentreNorth = 6320750f;

    public float Width => East - West;

    public float Height => North - South;

    /// <summary>
    /// Offsets are signed metres from the centre: -880 to the west gives 715870 - 880 = 714990, and
    /// 232 to the north gives 6320982.
    /// </summary>
    public static MapExtent AroundCentre(float west, float south, float east, float north) =>
        new(CentreEast + west, CentreNorth + south, CentreEast + east, CentreNorth + north);
}

/// <summary>The published course document and maps against the park's terrain reference.</summary>
public sealed class CourseMapReferenceTests
{
    /// <summary>
    /// The server's default root on disk, so these tests read the published files without starting
    /// a server.
    /// </summary>
    private static readonly string Folder = Path.Combine(EmbeddedContentServer.DefaultRoot, CourseLoaderOptions.DefaultServerFolder);

    [Fact]
    public void TheMapsCentre_IsTheTerrainsCentre()
    {
        var sidecar = Path.Combine(BuiltinResources.DefaultRoot, "Terrain", "park_terrain.json");
        var info = ParkTerrainInfo.Parse(File.ReadAllText(sidecar), sidecar);
        Assert.Equal([MapExtent.CentreEast, MapExtent.CentreNorth], info.CentreLambert93.Select(v => (float)v));
    }

    [Fact]
    public void EachMapsReferencePoints_AreItsLambertCornersInWgs84_AndItsPixelCorners()
    {
        var document = CourseDocumentReader.Parse(File.ReadAllText(Path.Combine(Folder, "course_orientation.xml")), "course_orientation.xml");
        // The ids must match in both directions: a map added to the document needs an entry in
        // MapExtents, and a removed one must leave it.
        Assert.Equal(CourseVisitScreensTests.MapExtents.Keys.Order(), document.Images.Select(i => i.Id).Order());
        foreach (var image in document.Images)
        {
            var extent = CourseVisitScreensTests.MapExtents[image.Id];
            var picture = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(Folder, image.Id + ".jpg")), image.Id);
            // The lower-left corner comes first, then the upper-right, with y counted down from
            // the top. That makes the bottom of the picture y = Height and its top y = 0.
            Assert.Equal(new Vector4(0, picture.Height, picture.Width, 0), image.PixelCoords);

            // Orienteering maps of the same scale: 2.5 m or 1 m a pixel, north up along the grid.
            Assert.Equal(extent.Width / picture.Width, extent.Height / picture.Height, 3);
            // The vector holds longitude before latitude, while the conversion takes latitude
            // first, hence Y before X. W and Z follow the same pattern for the other corner.
            var lowerLeft = VexCartoTools.getL93FromLatLon(image.GpsCoords.Y, image.GpsCoords.X);
            var upperRight = VexCartoTools.getL93FromLatLon(image.GpsCoords.W, image.GpsCoords.Z);
            Assert.True(Vector2.Distance(lowerLeft, new Vector2(extent.West, extent.South)) < 2, $"{image.Id}: lower-left corner at {lowerLeft}");
            Assert.True(Vector2.Distance(upperRight, new Vector2(extent.East, extent.North)) < 2, $"{image.Id}: upper-right corner at {upperRight}");
        }
    }

    [Fact]
    public void ThePosts_LieOnTheirMaps_AndTheViewpointIsWhereTheTerrainPutsIt()
    {
        var document = CourseDocumentReader.Parse(File.ReadAllText(Path.Combine(Folder, "course_orientation.xml")), "course_orientation.xml");
        Assert.True(document.Posts.Count >= 12);
        Assert.All(CourseTypes.All, t => Assert.NotEmpty(document.CoursesOf(t)));
        // The limit is in minutes, and a value of 0 would mean no countdown at all, so a published
        // timed course must stay between 15 and 180.
        Assert.All(document.CoursesOf(CourseTypes.Chronometre), c => Assert.InRange(c.mMaxtime, 15, 180));

        // The Roc de l'Aigle viewpoint of docs/terrain.md: 43.9870 N, 3.1978 E.
        var viewpoint = document.Posts["32"].mGPSCoord;
        Assert.Equal(3.1978f, viewpoint.X, 4);
        Assert.Equal(43.9870f, viewpoint.Y, 4);
        foreach (var course in CourseTypes.All.SelectMany(document.CoursesOf))
        {
            var extent = CourseVisitScreensTests.MapExtents[course.mMapName];
            foreach (var id in course.mPostesList)
            {
                var gps = document.Posts[id].mGPSCoord;
                var l93 = VexCartoTools.getL93FromLatLon(gps.Y, gps.X);
                // Posts keep 20 m clear of the edges, so that a marker is not cut off. On the
                // belvedere map, x must lie between 715010 and 716010.
                Assert.InRange(l93.X, extent.West + 20, extent.East - 20);
                Assert.InRange(l93.Y, extent.South + 20, extent.North - 20);
            }
        }
    }
}
