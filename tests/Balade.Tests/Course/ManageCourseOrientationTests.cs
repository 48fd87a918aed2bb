/*
 * Drives a ManageCourseOrientation component through whole courses, with its course data fetched
 * over HTTP from a loopback server. Before each test a fresh server gets the course document and
 * map picture, and CourseScreens builds a scene for the component. The tests then call the
 * component's methods as the buttons would, step frames, and read the resulting panels, labels,
 * logs and files. Two clocks are kept apart: Frame moves the engine's clock by 0.05 seconds, while
 * course time moves only when a test advances the fake TimeProvider. Most tests go through
 * StartCourse, which waits for the load before it picks and starts a course.
 */
using System.Numerics;
using Balade.Core.Package;
using Balade.Course;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Platform.World;
using Balade.Tests.Download;
using Microsoft.Extensions.Time.Testing;

namespace Balade.Tests.Course;

/// <summary>The course component on stand-in course screens, headless, loading from a loopback server.</summary>
public sealed class ManageCourseOrientationTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder and
    /// no report from another test can be counted in it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("balade-co-").FullName;
    private FaultyContentServer _server = null!;
    private CourseScreens _screens = null!;

    /// <summary>
    /// The server comes first because the screens need its base URL. Both files are published
    /// before any frame runs, so the first request already finds them.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await FaultyContentServer.StartAsync();
        _server.Publish("co_tar-velle/course_orientation.xml", CourseFixtures.Document);
        _server.Publish("co_tar-velle/carte.jpg", CourseFixtures.MapPicture);
        _screens = new CourseScreens(_server.BaseUrl, _data);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the server has stopped by the time the folder is
    /// deleted.
    /// </summary>
    public void Dispose() => TestFolders.TryDelete(_data);

    [Fact]
    public void ALibreRun_ThroughTheComponent_ShowsEachMessage_AndEndsWithTheReportButton()
    {
        var s = _screens;
        s.RunUntil(() => s.Course.IsLoaded);
        Assert.False(s.WaitPanel.ActiveSelf);
        Assert.Equal(5, s.Course.mPostesList!.Count);
        Assert.Equal("co", s.Course.mDocXML!.DocumentElement!.Name);

        StartCourse(CourseTypes.Libre, "Balade libre");
        Assert.Equal(CourseFixtures.MapWidth, s.Map.GetComponent<RawImage>()!.Texture!.Width);
        Assert.Equal(2f, s.Map.GetComponent<AspectRatioFitter>()!.AspectRatio);
        Assert.Equal(new Vector2(0.1f, 0.1f), s.Course.mMapBaseCoords);
        Assert.Equal(new Vector2(0.8f, 0.8f), s.Course.mMapBaseSize);
        // A libre course shows no line on the map. The imposé test expects the same object to be
        // active.
        Assert.False(s.Line.ActiveSelf);
        Assert.Equal(0, s.Course.mCurrentPosteIndex);

        s.Course.topStartCourse();
        s.Frame();
        // The frame has moved only the engine's clock; course time stands still until
        // Time.Advance, so the timer still reads zero.
        Assert.Equal("00:00:00", s.Timer.Value);
        Assert.True(s.Course.mIsRunning);

        // This course is complete once 34 and 32 have both been validated. Post 77 in between is
        // reported and logged as an error but does not end the run.
        s.Course.checkPoste("34");
        s.AssertMessage("Bravo, vous avez trouvé\nle point 34", s.Course.mCheckedPosteColor, report: false);
        s.Course.checkPoste("77");
        s.AssertMessage("Désolé, le point 77 n'est pas dans le parcours", s.Course.mErrorPosteColor, report: false);
        // Two checks have been made so far, each with its message, and the course panel received
        // openMenu twice.
        Assert.Equal(2, s.MenuOpenings.Count);

        // 90 seconds of course time give 00:01:30 on the timer, and the same stamp on the two log
        // entries that follow.
        s.Time.Advance(TimeSpan.FromSeconds(90));
        s.Frame();
        Assert.Equal("00:01:30", s.Timer.Value);
        s.Course.checkPoste("32");

        s.AssertMessage("Vous avez fini le parcours !", s.Course.mCheckedPosteColor, report: true);
        Assert.False(s.Course.mIsRunning);
        var url = s.ResultRelay.mParams;
        Assert.True(FileUrl.TryGetLocalPath(url, out var report));
        Assert.Equal(Path.Combine(_data, "courses", "tar_velle_co"), Path.GetDirectoryName(report));
        // Removing the extension first makes the second file a sibling of the report: a report
        // x.html needs x.iof.xml next to it.
        Assert.True(File.Exists(Path.ChangeExtension(report, null) + ".iof.xml"));
        // The whole list is compared, so order matters and an extra entry fails the test. The
        // position reads 0;0 because no fix was ever given.
        Assert.Equal(
            ["00:00:00 -  GPS: 0;0 - -- Démarrage de la course", "00:00:00 -  GPS: 0;0 - Validation point 34", "00:00:00 -  GPS: 0;0 - Erreur point 77",
             "00:01:30 -  GPS: 0;0 - Validation point 32", "00:01:30 -  GPS: 0;0 - -- Fin de la course"],
            s.Course.mLogsList);

        // The markers and labels come from the visit's templates, which these stand-in screens lack.
        Assert.All(s.Captured.Errors, e => Assert.StartsWith("ManageCourseOrientation: the template tar_velle_co/prefabs/posteco", e, StringComparison.Ordinal));
    }

    [Fact]
    public void ATimedRun_EndsOnTheFrameAfterItsTimeIsUp_AndWritesTheReport()
    {
        var s = _screens;
        StartCourse(CourseTypes.Chronometre, "Contre la montre");
        s.Course.topStartCourse();
        s.Frame();
        // The timer shows the time left in this type of course, so it starts at the full 30
        // minutes. Log entries carry the elapsed time instead, which is why the last one below
        // also reads 00:30:00.
        Assert.Equal("00:30:00", s.Timer.Value);

        s.Time.Advance(TimeSpan.FromMinutes(30));
        // No call ends the run here: the component has to notice during this one frame that the
        // limit is reached.
        s.Frame();

        s.AssertMessage("Le temps imparti pour le parcours\nest terminé !", s.Course.mCheckedPosteColor, report: true);
        Assert.False(s.Course.mIsRunning);
        Assert.Equal("00:30:00 -  GPS: 0;0 - -- Fin de la course chronométrée", s.Course.mLogsList![^1]);
        // Exactly one HTML report may exist, so ending the run must not export it twice.
        Assert.Single(Directory.GetFiles(Path.Combine(_data, "courses", "tar_velle_co"), "*.html"));
    }

    [Fact]
    public void AnImposeRun_DrawsItsLine_AndColoursTheNextPostsLabel()
    {
        var s = _screens;
        StartCourse(CourseTypes.Impose, "Découverte");

        Assert.True(s.Line.ActiveSelf);
        // One point for each post of the course: 31, 32 and 33.
        Assert.Equal(3, s.Line.GetComponent<VectorLine>()!.Points.Count);
        // topStartCourse is not called in this test. Validating the start post is what sets the
        // run going, and it moves the index from 0 to 1, so 32 is expected next.
        s.Course.checkPoste("31");
        s.AssertMessage("Bienvenue au point de démarrage !\nC'est parti pour la course !", s.Course.mCheckedPosteColor, report: false);
        Assert.True(s.Course.mIsRunning);
        Assert.Equal(1, s.Course.mCurrentPosteIndex);
        // Post 33 belongs to the course but comes after 32, so it is refused as out of turn, with
        // a different message from that for a post outside the course.
        s.Course.checkPoste("33");
        s.AssertMessage("Non, ce n'est pas le bon point à trouver\nCe point est le 33", s.Course.mErrorPosteColor, report: false);
    }

    [Fact]
    public void QuitWithConfirmation_InterruptsTheRun()
    {
        var s = _screens;
        StartCourse(CourseTypes.Libre, "Balade libre");
        s.Course.topStartCourse();

        // quitCO only opens the confirmation panel. The run goes on until validQuitCO, so
        // cancelling leaves it untouched.
        s.Course.quitCO();
        Assert.True(s.QuitPanel.ActiveSelf);
        s.Course.cancelQuitCO();
        Assert.False(s.QuitPanel.ActiveSelf);
        Assert.True(s.Course.mIsRunning);
        s.Course.quitCO();
        s.Course.validQuitCO();

        Assert.False(s.QuitPanel.ActiveSelf);
        s.AssertMessage("Vous avez interrompu la course !", s.Course.mCheckedPosteColor, report: true);
        // The suffix test is case-sensitive: it matches cancelQuitCO and validQuitCO but not
        // quitCO with its small q, hence the second condition.
        Assert.Equal(["quitCO", "cancelQuitCO", "quitCO", "validQuitCO"], s.Captured.Infos.Where(i => i.EndsWith("QuitCO", StringComparison.Ordinal) || i == "quitCO"));
        Assert.Contains(s.Captured.Infos, i => i.StartsWith("lFilePath: file://", StringComparison.Ordinal));

        // Closing reaches the component on the map's panel, which records the call by its method
        // name.
        s.Course.closeCourse();
        Assert.Equal(["closeCurrentLayerNext"], s.LayerCloses);
    }

    [Fact]
    public void CallsBeforeAStart_AreLoggedAndIgnored_AndAnUnknownCourseStartsNothing()
    {
        var s = _screens;
        // Of these four early calls only addLogMessage leaves a trace. The other three add nothing
        // to the list, which must hold exactly one entry, and open no panel.
        s.Course.addLogMessage("avant le départ");
        s.Course.checkPoste("31");
        s.Course.stopCourse();
        s.Course.endCourseChronometre();
        Assert.Equal(["00:00:00 -  GPS: 0;0 - avant le départ"], s.Course.mLogsList);
        Assert.Equal(string.Empty, s.Course.exportData());
        Assert.False(s.ValidationPanel.ActiveSelf);

        StartCourse(CourseTypes.Libre, "Balade libre");
        Assert.NotNull(s.Course.Run);
        // An unknown name does not leave the earlier run in place: both Run and mCurrentParcours
        // must be null afterwards.
        StartCourse(CourseTypes.Libre, "Inconnu");

        Assert.Null(s.Course.Run);
        Assert.Null(s.Course.mCurrentParcours);
        s.AssertMessage("Le parcours Inconnu est introuvable.", s.Course.mErrorPosteColor, report: false);
        Assert.Contains("ManageCourseOrientation.startCourse: no course 'Inconnu' of the type 'libre'", s.Captured.Errors);
        // After the failed start a check is treated just as it was before the first start: logged
        // and ignored.
        s.Course.checkPoste("32");
        Assert.Contains("ManageCourseOrientation.checkPoste: '32' before a course is started; ignored", s.Captured.Infos);
    }

    [Fact]
    public void GpsHelp_WithoutAFix_SaysSo_AndWithAFix_ShowsThePositionFor20Seconds()
    {
        var s = _screens;
        StartCourse(CourseTypes.Libre, "Balade libre");
        s.Course.topStartCourse();

        s.Course.displayGPSPos();
        // Without a fix the request has no other effect than this message: the marker stays
        // hidden, and no help entry is added to the log.
        s.AssertMessage("Votre position GPS n'est pas encore connue.\nRéessayez dans un instant.", s.Course.mErrorPosteColor, report: false);
        Assert.False(s.UserPos.ActiveSelf);
        Assert.DoesNotContain(s.Course.mLogsList!, l => l.EndsWith("Aide GPS", StringComparison.Ordinal));

        // This fix lies at the middle of the map, so both anchors should come out at 0.5, compared
        // to three decimals.
        s.Location.Fix(44.0025, 3.005, 6);
        s.Course.displayGPSPos();

        Assert.True(s.UserPos.ActiveSelf);
        var anchor = ((RectTransform)s.UserPos.Transform).AnchorMin;
        Assert.Equal(0.5f, anchor.X, 3);
        Assert.Equal(0.5f, anchor.Y, 3);
        Assert.False(s.GpsButton.Interactable);
        // The log puts longitude before latitude, the reverse of the argument order of Fix.
        Assert.Equal("00:00:00 -  GPS: 3.005;44.0025 - Aide GPS", s.Course.mLogsList![^1]);
        // 19 × 20 frames of 0.05 seconds make 19 seconds of engine time, so the marker must still
        // be visible. Course time does not move here, so the 20 seconds are measured on the
        // engine's clock.
        for (var i = 0; i < 19 * 20; i++)
        {
            s.Frame();
        }

        Assert.True(s.UserPos.ActiveSelf);
        s.RunUntil(() => s.GpsButton.Interactable);
        Assert.False(s.UserPos.ActiveSelf);
    }

    [Fact]
    public void AStartAskedForWhileLoading_WaitsForTheCourse()
    {
        var s = _screens;
        s.Course.setParcoursType(CourseTypes.Libre);
        s.Course.setCurrentParcours("Balade libre");
        s.Frame();
        // The request has to arrive before the load ends, as the next assertion confirms. Nothing
        // calls startCourse again, so the component must remember it and start by itself.
        s.Course.startCourse();
        Assert.False(s.Course.IsLoaded);

        s.RunUntil(() => s.Course.Run is not null);

        Assert.Equal("Balade libre", s.Course.mCurrentParcours!.mName);
    }

    [Fact]
    public void WithTheVisitTemplates_TheCourseListAndTheMarkersAndLabelsArePlaced()
    {
        var builtin = Path.Combine(_data, "builtin");
        WriteTemplate(builtin, "posteco", "Marker", "<component type='Image'/>");
        WriteTemplate(builtin, "posteco_start", "StartMarker", string.Empty);
        WriteTemplate(builtin, "posteco_end", "EndMarker", string.Empty);
        WriteTemplate(builtin, "posteco_label", "Label", "<component type='Image'/>");
        WriteTemplate(builtin, "panelparcours", "Entry", "<component type='CreateLayerByName'/><component type='SendMessageToApp'><field name='mFunctionName' value='setCurrentParcours'/></component>");
        // Replaces the screens made in InitializeAsync, which have run no frame in this test, by
        // ones that can find the templates. The server and data folder stay the same.
        _screens = new CourseScreens(_server.BaseUrl, _data, builtin);
        var s = _screens;
        s.RunUntil(() => s.Course.IsLoaded);

        s.Course.populateParcoursList(CourseTypes.Impose);
        s.Frame();
        s.Frame();
        var entry = Assert.Single(s.CourseList.Children);
        Assert.Equal("Découverte", entry.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("application/layer[@id='templatecoroot_imposé']", entry.GetComponent<CreateLayerByName>()!.mLayerName);
        // The template names the function to call, and the list fills in the course name as its
        // parameter, so pressing an entry selects that course.
        Assert.Equal("Découverte", entry.GetComponent<SendMessageToApp>()!.mParams);
        Assert.Equal(CourseTypes.Impose, s.Course.mParcoursType);

        StartCourse(CourseTypes.Impose, "Découverte");

        // The first two children of the map are UserPos and ParcoursLine, added by CourseScreens;
        // the markers come after them in course order.
        Assert.Equal(["Le vieux chêne", "La source", "Le rocher"], s.Map.Children.Skip(2).Select(c => c.Name));
        // The template depends on the place in the course: start for the first post, end for the
        // last, and the plain one between.
        Assert.Equal(["StartMarker", "Marker", "EndMarker"], s.Map.Children.Skip(2).Select(c => c.Children[0].Name));
        // The marker text joins the index in the course and the post's number, so the second post,
        // 32, reads 1-32.
        Assert.Equal(["0-31", "1-32", "2-33"], s.Map.Children.Skip(2).Select(c => c.GetComponentInChildren<Text>()!.Value));
        var first = (RectTransform)s.Map.Children[2].Transform;
        // Equal anchors pin the marker to a single point of the map instead of stretching it over
        // an area.
        Assert.Equal(first.AnchorMin, first.AnchorMax);
        Assert.Equal(s.Course.mCurrentPosteList![0].mGPSCoord, first.AnchorMin);
        // Only posts between start and end carry a rank in the list, here 1. for post 32.
        Assert.Equal(["31   Le vieux chêne", "1.  32   La source", "33   Le rocher"], s.PostsList.Children.Select(c => c.GetComponentInChildren<Text>()!.Value));
        Assert.Equal(s.Course.mNextPosteColor, s.PostsList.Children[0].GetComponent<Image>()!.Color);

        s.Course.checkPoste("31");
        Assert.Equal(s.Course.mCheckedPosteColor, s.PostsList.Children[0].GetComponent<Image>()!.Color);
        Assert.Equal(s.Course.mNextPosteColor, s.PostsList.Children[1].GetComponent<Image>()!.Color);
        // With all the templates present no error is logged, unlike the libre test, which expects
        // template errors.
        Assert.Empty(s.Captured.Errors);
    }

    /// <summary>
    /// Writes a template whose root holds a RectTransform and the given components, with one named
    /// child that carries the Text the tests read. The arguments go into the XML unescaped, so they
    /// must be well-formed already.
    /// </summary>
    private static void WriteTemplate(string builtin, string name, string child, string components)
    {
        var folder = Path.Combine(builtin, "tar_velle_co", "prefabs");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".xml"), $"""
            <template><object name="{name}"><component type="RectTransform"/>{components}
              <object name="{child}"><component type="RectTransform"/><component type="Text"/></object>
            </object></template>
            """);
    }

    /// <summary>
    /// Type and name must be set before startCourse, which takes no arguments. RunUntil steps at
    /// least one frame even when the course is already loaded, and the two closing frames let the
    /// start take effect before the caller looks.
    /// </summary>
    private void StartCourse(string type, string name)
    {
        var s = _screens;
        s.RunUntil(() => s.Course.IsLoaded);
        s.Course.setParcoursType(type);
        s.Course.setCurrentParcours(name);
        s.Course.startCourse();
        s.Frame();
        s.Frame();
    }
}

/// <summary>
/// Stand-ins for the objects the course screens provide, under one root: the map with its position marker
/// and course line, the posts list, the course panel, the validation panel, the timer, the GPS button, the
/// quit menu and the wait panel.
/// </summary>
internal sealed class CourseScreens
{
    /// <summary>
    /// Services, types and scene objects are in place before the component is added at the end. It
    /// receives no references, so it must reach these objects through the scene: their names and
    /// nesting are part of what is tested.
    /// </summary>
    public CourseScreens(string baseUrl, string data, string? builtinRoot = null)
    {
        ManageCourseOrientationReset();
        // Attached before the engine exists, so messages logged while the scene is built are
        // captured too.
        Log.AddSink(Captured);
        Engine = new Engine(Clock, Log);
        Engine.Types.Register(typeof(ManageCourseOrientation).Assembly);
        Engine.Types.Register(typeof(LayerCloses).Assembly);
        // Without a root no asset loader is installed, and tests that start a course then see
        // errors about missing templates.
        if (builtinRoot is not null)
        {
            Balade.Platform.Assets.AssetLoader.Install(Engine, builtinRoot);
        }

        Engine.Services.Set(new DataDirectory(data));
        Engine.Services.Set(new VisitPackageSettings { ContentBaseUrl = baseUrl });
        Engine.Services.Set<TimeProvider>(Time);
        Engine.Services.Set<ILocationService>(Location);

        var root = Ui("Root", null);
        var canvas = Ui("Canvas", root);
        var mapPanel = Ui("PanelCarte", canvas);
        // Keeps the component's own list, so calls made later show up in it.
        LayerCloses = mapPanel.AddComponent<LayerCloses>().Calls;
        Map = Ui("BackgroundCarteCO", mapPanel);
        Map.AddComponent<RawImage>();
        Map.AddComponent<AspectRatioFitter>();
        UserPos = Ui("UserPos", Map);
        UserPos.SetActive(false);
        Line = Ui("ParcoursLine", Map);
        Line.AddComponent<VectorLine>();
        PostsList = Ui("PanelPostesListCO", canvas);
        CourseList = Ui("ParcoursChoixPanel2", root);
        var coursePanel = Ui("PanelParcours", Ui("PanelMenu", root));
        MenuOpenings = coursePanel.AddComponent<MenuOpenings>().Calls;
        ValidationPanel = Ui("PanelValidePoint", root);
        // Hidden at first, so that finding it active proves a message was shown.
        ValidationPanel.SetActive(false);
        Label = Ui("TextLabel", ValidationPanel).AddComponent<Text>();
        OkButton = Ui("ButtonOK", ValidationPanel);
        ResultButton = Ui("ButtonResult", ValidationPanel);
        ResultRelay = ResultButton.AddComponent<SendMessageToApp>();
        Timer = Ui("TextTimer", root).AddComponent<Text>();
        GpsButton = Ui("ButtonGPS", root).AddComponent<Button>();
        QuitPanel = Ui("PanelValidQuit", Ui("menuco", root));
        QuitPanel.SetActive(false);
        WaitPanel = Ui("WaitDataPanel", root);
        Course = Ui("CourseNode", root).AddComponent<ManageCourseOrientation>();
    }

    public ManualClock Clock { get; } = new();

    public FakeTimeProvider Time { get; } = CourseFixtures.Time();

    public StandInLocation Location { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public Engine Engine { get; }

    public ManageCourseOrientation Course { get; }

    public SceneObject Map { get; }

    public SceneObject UserPos { get; }

    public SceneObject PostsList { get; }

    public SceneObject CourseList { get; }

    public SceneObject Line { get; }

    public List<string> MenuOpenings { get; }

    /// <summary>What the layer above the map was asked to do.</summary>
    public List<string> LayerCloses { get; }

    public SceneObject ValidationPanel { get; }

    public Text Label { get; }

    public SceneObject OkButton { get; }

    public SceneObject ResultButton { get; }

    public SendMessageToApp ResultRelay { get; }

    public Text Timer { get; }

    public Button GpsButton { get; }

    public SceneObject QuitPanel { get; }

    public SceneObject WaitPanel { get; }

    /// <summary>
    /// One frame is 0.05 seconds of engine time, or 20 frames a second. The clock moves before the
    /// tick, so the tick sees the new time.
    /// </summary>
    public void Frame()
    {
        Clock.Advance(0.05);
        Engine.Tick();
    }

    /// <summary>
    /// Steps first and tests afterwards, for at most 3000 frames or 150 seconds of engine time. The
    /// short real sleep gives the HTTP load time to progress, since it does not follow the manual
    /// clock. On failure the exception carries the captured log.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        for (var i = 0; i < 3000; i++)
        {
            Frame();
            if (condition())
            {
                return;
            }

            Thread.Sleep(2);
        }

        throw new InvalidOperationException("not reached; log:\n" + string.Join('\n', Captured.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// OK and result buttons exclude each other, and the relay may hold a file address only when a
    /// report is expected. The panel is not hidden between messages here, so for a second message
    /// it is the text and colour that show the change.
    /// </summary>
    public void AssertMessage(string message, Color colour, bool report)
    {
        Assert.True(ValidationPanel.ActiveSelf);
        Assert.Equal(message, Label.Value);
        Assert.Equal(colour, Label.Color);
        Assert.Equal(!report, OkButton.ActiveSelf);
        Assert.Equal(report, ResultButton.ActiveSelf);
        Assert.Equal(report, ResultRelay.mParams.StartsWith("file://", StringComparison.Ordinal));
    }

    /// <summary>
    /// The instance is static and would outlive a test, so it is cleared before each new scene is
    /// built.
    /// </summary>
    private static void ManageCourseOrientationReset() => Balade.Geo.GPSManager.mInstance = null;

    /// <summary>
    /// Each object gets a RectTransform, which the tests rely on when they cast Transform to read
    /// its anchors.
    /// </summary>
    private SceneObject Ui(string name, SceneObject? parent)
    {
        var o = new SceneObject(Engine, name, parent);
        o.AddComponent<RectTransform>().SetAll(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return o;
    }
}

/// <summary>Counts "openMenu", as the course panel's menu would receive it.</summary>
internal sealed class MenuOpenings : Behaviour
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// The component lives in another assembly and cannot refer to this type, so the call arrives
    /// by method name; renaming it would break the link.
    /// </summary>
    public void openMenu() => Calls.Add("openMenu");
}

/// <summary>Stands in for the layer controller that holds the course screen.</summary>
internal sealed class LayerCloses : Behaviour
{
    public List<string> Calls { get; } = [];

    public void closeCurrentLayerNext() => Calls.Add("closeCurrentLayerNext");
}

/// <summary>A location service whose fix the test sets.</summary>
internal sealed class StandInLocation : ILocationService
{
    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Initializing;

    public LocationFix LastFix { get; private set; }

    public void Fix(double latitude, double longitude, float accuracy)
    {
        LastFix = new LocationFix(latitude, longitude, 0, accuracy, 1);
        Status = LocationServiceStatus.Running;
    }

    /// <summary>
    /// Does nothing, so the status stays at Initializing until a test calls Fix.
    /// </summary>
    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    public string Describe() => "stand-in";
}
