using System.Xml;
using Balade.Core.Codecs;
using Balade.Layers;
using Balade.Switches;
using Balade.Core.Package;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Desktop;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.Xml;

namespace Balade.Core.App;

/// <summary>Where the start-up routine is.</summary>
public enum StartUpStage
{
    NotStarted,
    WaitingForPackage,
    LoadingDocument,
    Done,
}

/// <summary>
/// The application manager, reached by every part of the app through the static <see cref="mInstance"/>.
/// When it first runs it makes sure the visit package is on disk (through the package downloader), reads
/// the visit's application document and creates its main layer; afterwards it holds the document, the
/// language codes and the well-known scene objects, and answers where the package lives on disk.
/// </summary>
public partial class VexAppManager : Behaviour
{
    /// <summary>The visit whose application document is built in rather than downloaded.</summary>
    public const string BuiltinVisit = "tar_velle_co";

    public const string DownloaderObjectName = "VexBaladeManager";

    public const string DownloaderTemplate = "Prefabs/VexBaladeManager";

    public const string MainLayerXPath = "/application/layer[@id='MainLayer']";

    private static VexAppManager? s_instance;

    /// <summary>Name of the visit to run: selects its package and its configuration file.</summary>
    public string mBaladeName = "";

    /// <summary>Root of the application's objects: base of searches by path and of the language broadcast.</summary>
    public SceneObject? mRootObj;

    /// <summary>Main UI canvas, default parent of UI layers.</summary>
    public SceneObject? mMainCanvas;

    /// <summary>Parent of 3D layers.</summary>
    public SceneObject? mMain3DLayer;

    /// <summary>The panorama view.</summary>
    public SceneObject? mPanoVierge;

    public SceneObject? mChooseBaladeButtonObj;

    public SceneObject? mChooseBaladeObj;

    /// <summary>The application document, replaced once per start-up and never changed afterwards.</summary>
    public XmlDocument? mDocXML;

    public bool mStopSoundRequest;

    /// <summary>Language used when a text has no child for the current language.</summary>
    public readonly string mDefaultLanguage = "fr";

    /// <summary>Language of the visitor's choice.</summary>
    public string mCurrentLanguage = "fr";

    private IDisposable? _pendingReload;

    public StartUpStage Stage { get; private set; }

    /// <summary>
    /// The manager registered last; the newest one created wins. The folders below the manager see it
    /// through their own seams (<see cref="VisitContext"/>, <see cref="LayerHost"/>), which follow this one.
    /// </summary>
    public static VexAppManager? mInstance
    {
        get => s_instance;
        set
        {
            s_instance = value;
            VisitContext.Current = value;
            LayerHost.Current = value;
            AppSwitches.Current = value;
        }
    }

    public static VexAppManager? getInstance() => mInstance;

    /// <summary>The persistent data directory itself.</summary>
    public string getPersistentDataPathRoot() => Paths.DataRoot;

    /// <summary>The data directory joined with "bundles/android".</summary>
    public string getBundlePath() => Paths.BundlePath;

    /// <summary>"file:///" followed directly by <see cref="getBundlePath"/>.</summary>
    public string getUrlBundlePath() => Paths.UrlBundlePath;

    public string getBundleExtension() => VisitPackagePaths.BundleExtension;

    /// <summary>Stores the language code and tells every active object under the root to re-read its texts.</summary>
    public void changeLanguage(string pLanguage)
    {
        Engine.Log.Info($"VexAppManager.changeLanguage: {pLanguage}");
        mCurrentLanguage = pLanguage;
        if (mRootObj is { IsDestroyed: false } root)
        {
            root.BroadcastMessage("updateLanguage", SendMessageOptions.DontRequireReceiver);
        }
        else
        {
            Engine.Log.Error("VexAppManager.changeLanguage: mRootObj is not set; no text was told");
        }
    }

    public void restartScene(string pSceneToLoad)
    {
        Engine.Log.Info("VexAppManager.restartScene - begin");
        Engine.Log.Info("VexAppManager.restartScene - end");
    }

    /// <summary>Opens the address in the system's browser (http, https, or a file of the data directory).</summary>
    public void gotoURL(string pURL)
    {
        var opener = Engine.Services.Get<IUrlOpener>();
        if (opener is null)
        {
            Engine.Log.Error($"VexAppManager.gotoURL: there is no URL opener; '{pURL}' is not opened");
            return;
        }

        opener.Open(pURL);
    }

    /// <summary>Opens the address, then reloads the scene at the end of this frame, which restarts the application.</summary>
    public void gotoURLAndRestartScene(string pURL)
    {
        gotoURL(pURL);
        if (_pendingReload is not null)
        {
            return;
        }

        var engine = Engine;
        _pendingReload = engine.Systems.Add(FramePhase.AfterFrame, "VexAppManager.gotoURLAndRestartScene", () =>
        {
            _pendingReload?.Dispose();
            _pendingReload = null;
            try
            {
                SceneLoader.Reload(engine);
            }
            catch (Exception e) when (e is InvalidOperationException or TemplateException or IOException)
            {
                engine.Log.Error($"VexAppManager.gotoURLAndRestartScene: the scene cannot be reloaded: {e.Message}");
            }
        });
    }

    protected override void Awake()
    {
        if (mInstance is { IsDestroyed: false } previous && previous != this)
        {
            Engine.Log.Error($"VexAppManager.Awake: a VexAppManager is already registered on '{previous.Name}'; the one on '{Name}' replaces it");
        }

        mInstance = this;
        if (Engine.Services.Get<VisitChoice>() is { } choice)
        {
            if (!string.IsNullOrEmpty(choice.Visit))
            {
                mBaladeName = choice.Visit;
            }

            if (!string.IsNullOrEmpty(choice.Language))
            {
                mCurrentLanguage = choice.Language;
            }
        }

        try
        {
            Directory.CreateDirectory(getBundlePath());
            if (mBaladeName == BuiltinVisit)
            {
                AtomicFile.WriteAllText(Paths.VersionFile(BuiltinVisit), "3000");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"VexAppManager.Awake: the bundle folder {getBundlePath()} cannot be prepared: {e.Message}");
        }
    }

    protected override void Start() => StartRoutine(startUp());

    protected override void Update() => KeepAwake.For(Engine).Timeout = SleepTimeout.NeverSleep;

    protected override void OnDestroy()
    {
        _pendingReload?.Dispose();
        _pendingReload = null;

        // A destroyed manager must not keep answering for the scene that replaced it.
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    private VisitPackagePaths Paths => VisitPackagePaths.For(Engine);

    private IEnumerator<Wait?> startUp()
    {
        Stage = StartUpStage.WaitingForPackage;
        if (Engine.Scene.Find(DownloaderObjectName) is null)
        {
            InstantiateDownloader();
            DownloadBalade.startDownload(mBaladeName, Engine.Log);
        }

        // With the package current (and the version request sent ahead) it is ready already, and the main
        // layer is built in this very frame. Otherwise look once a frame, after the downloader's routine has had
        // its turn in that frame, or a package that became ready in it would wait for one more frame.
        while (!DownloadBalade.isBaladeLoaded())
        {
            yield return Wait.EndOfFrame;
        }

        Stage = StartUpStage.LoadingDocument;
        mDocXML = new XmlDocument { XmlResolver = null };
        var lFilePath = Path.Combine(getUrlBundlePath(), "../../configfiles/" + mBaladeName + ".config");
        Engine.Log.Info($"lFilePath: {lFilePath}");
        string lConfigFile;
        if (mBaladeName != BuiltinVisit)
        {
            var lDownloader = DownloadUtils.getInstance();
            if (lDownloader is null)
            {
                Engine.Log.Error("VexAppManager.startUp: there is no DownloadUtils in the scene; the application document cannot be read");
                Stage = StartUpStage.Done;
                yield break;
            }

            yield return Wait.For(lDownloader.downloadTextFile(lFilePath));
            lConfigFile = lDownloader.getText(lFilePath);
        }
        else
        {
            lConfigFile = Engine.Services.Get<AssetLoader>()?.Load<TextAsset>($"{BuiltinVisit}/{BuiltinVisit}")?.Text ?? string.Empty;
        }

        Engine.Log.Info($"lConfigFile: {DownloadUtils.Summary(lConfigFile)}");
        try
        {
            mDocXML = SafeXml.Parse(lConfigFile, lFilePath);
        }
        catch (XmlLoadException e)
        {
            Engine.Log.Error($"VexAppManager.startUp: the application document cannot be read: {e.Message}");
            Stage = StartUpStage.Done;
            yield break;
        }

        FallBackFromUnofferedLanguage();
        var node = mDocXML.SelectSingleNode(MainLayerXPath);
        if (node is not null)
        {
            // The first screen is shown whole in its first frame: its pictures do not pop in frames later.
            VexResourcesManager.mInstance?.LoadPicturesAtOnceForAFrame();
            CreateMainLayer(node);
        }
        else
        {
            Engine.Log.Error("VexAppManager - Can't find MainLayer");
        }

        Stage = StartUpStage.Done;
    }

    /// <summary>
    /// A language the visit writes none of its texts in (a <c>--lang</c> it does not offer) would show empty
    /// dialogue lines and a mix of languages: the visit is shown in its default language, and the log says so once.
    /// </summary>
    private void FallBackFromUnofferedLanguage()
    {
        var offered = VisitLanguages.Offered(mDocXML);
        if (offered.Count == 0 || offered.Contains(mCurrentLanguage, StringComparer.Ordinal))
        {
            return;
        }

        Engine.Log.Warning($"VexAppManager.startUp: the visit {mBaladeName} does not offer the language '{mCurrentLanguage}' (it offers {string.Join(", ", offered)}); it is shown in '{mDefaultLanguage}'");
        mCurrentLanguage = mDefaultLanguage;
    }

    private void InstantiateDownloader()
    {
        try
        {
            TemplateLoader.For(Engine).Instantiate(DownloaderTemplate).Name = DownloaderObjectName;
        }
        catch (TemplateException e)
        {
            Engine.Log.Error($"VexAppManager.startUp: the package downloader cannot be created: {e.Message}");
        }
    }

    // The layer factory is its own part; until it is in the engine's services the main layer waits for it.
    private void CreateMainLayer(XmlNode node)
    {
        var factory = Engine.Services.Get<ILayerFactory>();
        if (factory is null)
        {
            Engine.Log.Error("VexAppManager - no layer factory");
            return;
        }

        factory.createLayer(node, null);
    }
}
