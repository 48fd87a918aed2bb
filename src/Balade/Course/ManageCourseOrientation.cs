/*
 * Connects the course screens to the run held in _run. Start creates the loader and the report
 * writer and launches Load, which raises _loaded; startCourse waits for that flag, then builds a
 * new CourseRun from the chosen type and name and attaches the screen, the position source and the
 * export. Later operations go to _run and then call Sync, which copies its state into public
 * fields such as mIsRunning and mCurrentPosteIndex. Those copies are output: writing to them does
 * not steer the run, and the next Sync overwrites them.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Core.Messages;
using Balade.Core.Package;
using Balade.Geo;
using Balade.Layers;
using Balade.Platform;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Course;

/// <summary>
/// The orienteering course on the course screens of the visit "tar_velle_co". The screens call its
/// operations by name; it keeps the course's state in its public fields and leaves the work to plain
/// classes: <see cref="CourseLoader"/> (document, pictures, cache), <see cref="CourseStart"/> and
/// <see cref="CourseRun"/> (placing, validating, timing), <see cref="CourseReportWriter"/> (results).
/// The course folder is "courses/tar_velle_co" in the data directory, which package updates never touch.
/// </summary>
public sealed class ManageCourseOrientation : Behaviour
{
    /// <summary>
    /// Also names the course folder, through CourseStore.For, which throws unless this is a plain
    /// name. Another value would leave the cached files and results behind in the former folder.
    /// </summary>
    public const string VisitName = "tar_velle_co";

    /// <summary>How long the visitor's position stays shown after "Aide GPS".</summary>
    public const double GpsDisplaySeconds = 20;

    public Color mCheckedPosteColor = new(0.2f, 0.8f, 0.2f, 1);
    public Color mNextPosteColor = new(0.7f, 0.7f, 0.7f, 1);
    public Color mErrorPosteColor = new(0.8f, 0.2f, 0.2f, 1);
    public DateTime mBeginDateTime;
    public Text? mTextTimer;
    public string mParcoursType = CourseTypes.Libre;
    public string mCurrentParcoursName = string.Empty;
    public Parcours? mCurrentParcours;
    public Vector4 mCurrentMapRefCoord;
    public Vector2 mMapBaseCoords;
    public Vector2 mMapBaseSize;
    public List<Poste>? mCurrentPosteList;
    public int mCurrentPosteIndex = 1;
    public VectorLine? mCurrentParcoursLine;
    public List<string>? mLogsList;
    public bool mIsRunning;
    public XmlDocument? mDocXML;
    public Dictionary<string, ParcoursImage>? mImagesMap;
    /// <summary>
    /// Posts as the document gives them, with geographic coordinates. CourseStart makes copies for
    /// a run, whose mGPSCoord is a fraction of the map picture instead.
    /// </summary>
    public Dictionary<string, Poste>? mPostesList;
    public Dictionary<string, List<Parcours>>? mParcoursMap;

    private CourseScreen? _screen;
    private CourseLoader? _loader;
    private CourseReportWriter? _writer;
    private CourseRun? _run;
    /// <summary>
    /// Takes lines logged while there is no run. They are not handed to a later run, whose own log
    /// replaces mLogsList at the first Sync.
    /// </summary>
    private CourseLog? _logBeforeStart;
    private bool _loaded;

    /// <summary>The run of the course started last, if any.</summary>
    public CourseRun? Run => _run;

    /// <summary>True once loading has ended, with or without a usable course.</summary>
    public bool IsLoaded => _loaded;

    private CourseScreen Screen => _screen ??= new CourseScreen(this);

    private TimeProvider Time => Engine.Services.Get<TimeProvider>() ?? TimeProvider.System;

    /// <summary>
    /// Makes a new store at each read, which is why Start reads it once and shares the result.
    /// </summary>
    private CourseStore Store => CourseStore.For(Engine.Services.Get<DataDirectory>() ?? DataDirectory.Resolve(), VisitName);

    public void setParcoursType(string pType) => mParcoursType = pType ?? string.Empty;

    public void setCurrentParcours(string pName) => mCurrentParcoursName = pName ?? string.Empty;

    public void populateParcoursList(string pType) => StartRoutine(PopulateParcoursList(pType ?? string.Empty));

    public void startCourse()
    {
        // The list is emptied at once, but the routine replaces _run only after the frame ends and
        // loading is over; until then a previous run still answers the other operations.
        mLogsList = [];
        StartRoutine(StartCourse());
    }

    public void topStartCourse()
    {
        // The run appears only when the startCourse routine has completed, so a call made right
        // after the first startCourse finds none and does nothing but log.
        if (_run is null)
        {
            Engine.Log.Error("ManageCourseOrientation.topStartCourse: no course is started");
            return;
        }

        _run.TopStart();
        Sync();
    }

    public void checkPoste(string pValue)
    {
        if (_run is null)
        {
            Engine.Log.Info($"ManageCourseOrientation.checkPoste: '{pValue}' before a course is started; ignored");
            return;
        }

        _run.CheckPoste(pValue ?? string.Empty);
        Sync();
    }

    public void endCourse() => End(CourseEnd.Finished, "endCourse");

    public void endCourseChronometre() => End(CourseEnd.TimeUp, "endCourseChronometre");

    public void stopCourse() => End(CourseEnd.Interrupted, "stopCourse");

    /// <summary>
    /// Asks the nearest parent of the map that handles the message to close its layer. The run
    /// itself is not ended here; stopCourse does that.
    /// </summary>
    public void closeCourse()
    {
        var map = Engine.Scene.Find(CourseScreen.MapName);
        if (map is null || !VexaloHelper.sendMessageToFirstParent(map, "closeCurrentLayerNext", null))
        {
            Engine.Log.Error("ManageCourseOrientation.closeCourse: no layer above " + CourseScreen.MapName + " closes the course");
        }
    }

    /// <summary>
    /// Only opens the confirmation panel. The run goes on behind it until validQuitCO calls
    /// stopCourse, and cancelQuitCO just hides the panel again.
    /// </summary>
    public void quitCO()
    {
        Engine.Log.Info("quitCO");
        QuitPanel()?.SetActive(true);
    }

    public void cancelQuitCO()
    {
        Engine.Log.Info("cancelQuitCO");
        QuitPanel()?.SetActive(false);
    }

    public void validQuitCO()
    {
        Engine.Log.Info("validQuitCO");
        QuitPanel()?.SetActive(false);
        stopCourse();
    }

    public void displayGPSPos() => StartRoutine(DisplayGpsPosition());

    public void setValidationMessage(SceneObject pRootPanel, string pMessage, bool pIsGood, string pURL)
    {
        // Searching from the parent also finds a panel that sits beside pRootPanel; without a
        // parent the search starts at pRootPanel itself.
        var panel = CourseScreen.FindDescendant(pRootPanel?.Parent ?? pRootPanel, "PanelValidePoint");
        if (panel is null)
        {
            return;
        }

        panel.SetActive(true);
        if (CourseScreen.FindDescendant(panel, "TextLabel")?.GetComponent<Text>() is { } label)
        {
            label.Value = pMessage ?? string.Empty;
            label.Color = pIsGood ? mCheckedPosteColor : mErrorPosteColor;
        }

        var url = pURL ?? string.Empty;
        // The two buttons exclude each other: an empty URL leaves only the plain OK, any other
        // shows only the result button.
        CourseScreen.FindDescendant(panel, "ButtonOK")?.SetActive(url.Length == 0);
        var result = CourseScreen.FindDescendant(panel, "ButtonResult");
        result?.SetActive(url.Length > 0);
        // Overwritten on each call, even with an empty URL, so the button never keeps the address
        // of an earlier report.
        foreach (var relay in result?.GetComponents<SendMessageToApp>() ?? [])
        {
            relay.mParams = url;
        }
    }

    public void addLogMessage(string pMessage)
    {
        var message = pMessage ?? string.Empty;
        if (_run is null)
        {
            // Before a start the line has no clock to read: it counts from zero.
            var entry = (_logBeforeStart ??= new CourseLog()).Add(TimeSpan.Zero, Time.GetLocalNow().DateTime, Position(), message);
            (mLogsList ??= []).Add(entry.Line);
            return;
        }

        // The line goes to the run and comes back through Sync. Added straight to mLogsList, it
        // would vanish at the next Sync.
        _run.AddLog(message);
        Sync();
    }

    /// <summary>Writes the results of the run; returns the report's file URI, or the empty string.</summary>
    public string exportData()
    {
        if (_run is null)
        {
            Engine.Log.Error("ManageCourseOrientation.exportData: no course is started");
            return string.Empty;
        }

        return Export(_run);
    }

    protected override void Start()
    {
        var settings = VisitPackageSettings.For(Engine);
        var store = Store;
        _writer = new CourseReportWriter(store, Engine.Log);
        _loader = new CourseLoader(
            new CourseLoaderOptions { BaseUrl = settings.ContentBaseUrl, Store = store, SecondsSinceStart = () => Engine.Time.RealtimeSinceStartup },
            Engine.Log);
        StartRoutine(Load(_loader));
    }

    protected override void Update()
    {
        if (_run is null || !_run.IsRunning)
        {
            return;
        }

        _run.Tick();
        // Tick can end the run by itself, and the public fields must then follow. Other frames
        // skip Sync, which would copy the whole log each time.
        if (!_run.IsRunning)
        {
            Sync();
        }
    }

    private IEnumerator<Wait?> Load(CourseLoader loader)
    {
        yield return Wait.For(loader.Run());
        if (loader.Document is not { } document)
        {
            // Raised on failure too, or the routines waiting on IsLoaded would never resume.
            // StartCourse then finds no document and tells the visitor; the waiting panel is not
            // hidden here.
            _loaded = true;
            yield break;
        }

        mDocXML = document.Xml;
        mImagesMap = loader.Images;
        // Both dictionaries are copies, but their values are shared: adding a key here leaves the
        // document alone, while editing a post or a course list changes it.
        mPostesList = document.Posts.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        mParcoursMap = document.CoursesByType.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        Engine.Scene.Find("WaitDataPanel")?.SetActive(false);
        _loaded = true;
    }

    private IEnumerator<Wait?> PopulateParcoursList(string type)
    {
        Engine.Log.Info("populateParcoursList: " + type);
        yield return Wait.EndOfFrame;
        // Listing a kind of course also selects it for the next startCourse.
        mParcoursType = type;
        var container = Engine.Scene.Find("ParcoursChoixPanel2");
        if (container is null)
        {
            yield break;
        }

        yield return Wait.Until(() => IsLoaded);
        // A failed load and an unknown type both give an empty list, so no entry is created.
        var courses = mParcoursMap?.GetValueOrDefault(type) ?? [];
        Engine.Log.Info("populateParcoursList - ref: " + container.Name);
        Engine.Log.Info("populateParcoursList2: " + courses.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var course in courses)
        {
            Engine.Log.Info("Parcours: " + course.mName);
            if (Screen.Instantiate(CourseScreen.EntryTemplate, container) is { } entry)
            {
                Screen.FillCourseEntry(entry, type, course);
            }
        }
    }

    private IEnumerator<Wait?> StartCourse()
    {
        yield return Wait.EndOfFrame;

        // A start asked for while the course is still loading waits for it.
        yield return Wait.Until(() => IsLoaded);
        var log = Engine.Log;
        if (_loader?.Document is not { } document)
        {
            log.Error("ManageCourseOrientation.startCourse: no course document is loaded; nothing starts");
            Screen.ShowValidation(CourseLoader.NoFilesMessage, false);
            yield break;
        }

        // Cleared before the new course is tried, so that after a refusal checkPoste and the end
        // operations find no run instead of acting on the previous one.
        _run = null;
        mCurrentParcours = null;
        mCurrentPosteList = null;
        mIsRunning = false;
        log.Info("----------------------------- startCourse: " + mCurrentParcoursName);
        var run = CourseStart.TryCreate(document, _loader.Images, mParcoursType, mCurrentParcoursName, Time, log, out var refusal);
        if (run is null)
        {
            Screen.ShowValidation(refusal, false);
            yield break;
        }

        // The lookup cannot miss: TryCreate returns a run only after finding a picture under this
        // map name.
        var image = _loader.Images[run.Course.mMapName];
        // Attached before _run is set, so an operation that reaches the run through _run finds its
        // screen, position and export in place.
        run.View = Screen;
        run.Position = Position;
        run.Export = r => Export(r);
        _run = run;
        mCurrentParcours = run.Course;
        mCurrentMapRefCoord = run.Frame.Reference;
        mMapBaseCoords = run.Frame.BaseCoords;
        mMapBaseSize = run.Frame.BaseSize;
        log.Info("mCurrentMapRefCoord: " + mCurrentMapRefCoord.ToString("G", CultureInfo.InvariantCulture));
        log.Info("lMapBaseCoords: " + mMapBaseCoords.ToString("G", CultureInfo.InvariantCulture) + ", lMapBaseSize: " + mMapBaseSize.ToString("G", CultureInfo.InvariantCulture));
        Screen.Place(run, image);
        Sync();
    }

    private IEnumerator<Wait?> DisplayGpsPosition()
    {
        var here = Position();
        // Both causes show the visitor the same message; only the log tells them apart.
        if (!here.HasFix || _run is null)
        {
            Engine.Log.Info("ManageCourseOrientation.displayGPSPos: " + (_run is null ? "no course is started" : "no GPS fix yet"));
            Screen.ShowValidation(CourseTexts.NoGpsFix, false);
            yield break;
        }

        var marker = CourseScreen.FindDescendant(Engine.Scene.Find(CourseScreen.MapName), "UserPos");
        // Place takes longitude first. Halfway between the reference longitudes, with a base of
        // 0.1 and a size of 0.8, x is 0.5. Setting both anchors to that fraction pins the marker
        // to the map at any display size.
        var at = _run.Frame.Place(here.Longitude, here.Latitude);
        if (marker?.Transform is RectTransform rect)
        {
            rect.AnchorMin = rect.AnchorMax = at;
        }

        addLogMessage(CourseTexts.LogGpsHelp);

        // The posts' markers came after it: the visitor's position is drawn over them.
        marker?.SetAsLastSibling();
        marker?.SetActive(true);
        var button = Engine.Scene.Find("ButtonGPS")?.GetComponent<Button>();
        if (button is not null)
        {
            // A second press during the wait would start another routine, and the first one's end
            // would hide the marker too early.
            button.Interactable = false;
        }

        yield return Wait.Seconds(GpsDisplaySeconds);
        if (button is not null)
        {
            button.Interactable = true;
        }

        marker?.SetActive(false);
    }

    /// <summary>
    /// The reason later decides the exported status, "OverTime" for TimeUp and "DidNotFinish" for
    /// Interrupted. The operation's name serves only the log line.
    /// </summary>
    private void End(CourseEnd reason, string operation)
    {
        if (_run is null)
        {
            Engine.Log.Info($"ManageCourseOrientation.{operation}: no course is started; ignored");
            return;
        }

        _run.End(reason);
        Sync();
    }

    /// <summary>
    /// Serves both exportData and the run's own Export hook. Without a writer, which Start creates,
    /// the result is the empty string; a map missing from mImagesMap is passed as null.
    /// </summary>
    private string Export(CourseRun run) =>
        _writer?.Export(run, mImagesMap?.GetValueOrDefault(run.Course.mMapName)) ?? string.Empty;

    private GpsSample Position()
    {
        var service = Engine.Services.Get<ILocationService>();
        var running = service?.Status == LocationServiceStatus.Running;
        var accuracy = running ? service!.LastFix.HorizontalAccuracy : 0;
        // The manager's position wins over the service's, yet counts as a fix only while the
        // service runs and the position is not (0, 0). Accuracy comes from the service in either
        // case. CourseSplits subtracts it from the distance: 70 m with an accuracy of 15 leaves 55
        // and is flagged far, with 25 it leaves 45 and is not.
        if (GPSManager.mInstance is { IsDestroyed: false } gps)
        {
            var latLon = gps.mCurrentPosLatLon;
            return new GpsSample(running && latLon != Vector2.Zero, latLon.X, latLon.Y, accuracy);
        }

        return running ? new GpsSample(true, service!.LastFix.Latitude, service.LastFix.Longitude, accuracy) : GpsSample.None;
    }

    // The public fields mirror the run, so that content and the screens read them by name as before.
    private void Sync()
    {
        if (_run is not { } run)
        {
            return;
        }

        mIsRunning = run.IsRunning;
        mCurrentPosteList = run.Posts;
        mCurrentPosteIndex = run.Index;
        mBeginDateTime = run.StartLocalTime;
        // A fresh list each time: changes made to it do not reach the run's log, and a reference
        // kept from before goes stale.
        mLogsList = [.. run.Log.Lines];
    }

    private SceneObject? QuitPanel() => CourseScreen.FindDescendant(Engine.Scene.Find("menuco"), "PanelValidQuit");
}
