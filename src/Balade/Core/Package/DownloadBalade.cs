using System.Globalization;
using System.Numerics;
using Balade.Core.Codecs;
using Balade.Platform.Assets;
using Balade.Platform.Desktop;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Core.Package;

/// <summary>
/// The visit package downloader, on the scene object "VexBaladeManager": the download screen (title,
/// landscape, progress bar, retry and restart buttons) while a <see cref="PackageUpdater"/> brings the
/// visit's package up to date, and the flag <see cref="mBaladeLoaded"/> that start-up polls before it reads
/// the visit's application document. When the package can't be made ready, the screen stays with its buttons.
/// </summary>
public class DownloadBalade : Behaviour
{
    /// <summary>Version texts longer than this are refused: a version is a short decimal number.</summary>
    public const int MaxVersionTextBytes = PackageVersionCheck.MaxTextBytes;

    private const string LoadingScreenPath = "Sprites/LoadingScreens/background";

    /// <summary>The download screen's backgrounds, one of which is drawn as soon as the download starts.</summary>
    public static IReadOnlyList<string> LoadingScreens { get; } = [LoadingScreenPath + "1", LoadingScreenPath + "2", LoadingScreenPath + "3"];

    public static DownloadBalade? mInstance;

    /// <summary>Root of the download screen: shown while the package is made ready, hidden once loaded.</summary>
    public SceneObject? mRootDownloadObj;

    public string mBaladeName = "TOLMA";

    public string mBaladeTitle = "Parc des Solvanes";

    /// <summary>The x of its maximum anchor is the progress, 0 to 1.</summary>
    public RectTransform? mProgressBar;

    public RawImage? mLoadingScreen;

    public Text? mTitleText;

    /// <summary>The retry and restart buttons, shown only when the package can't be made ready.</summary>
    public SceneObject? mButtons;

    /// <summary>The line over the buttons that says why the package can't be made ready, in the visitor's language.</summary>
    public Text? mMessageText;

    /// <summary>
    /// The notice shown over the visit, once, when an update failed and the installed package serves
    /// instead; it blocks nothing and goes after <see cref="UpdateNoticeSeconds"/>.
    /// </summary>
    public SceneObject? mUpdateNotice;

    public const double UpdateNoticeSeconds = 8;

    public int[] progress = [0];

    public int[] progress2 = [0];

    public float mLastTimerTime = -1000f;

    /// <summary>Outcome of the last step: 0 running, 1 done, -1 failed.</summary>
    public int mDownloadResult;

    public bool mBaladeLoaded;

    /// <summary>How the last update ended; null until one has.</summary>
    public PackageUpdateResult? LastUpdate { get; private set; }

    private readonly Random _random = new();

    public static void startDownload(string pBaladeName) => startDownload(pBaladeName, null);

    /// <summary>As <see cref="startDownload(string)"/>; <paramref name="callerLog"/> hears it when there is no downloader to start.</summary>
    public static void startDownload(string pBaladeName, Logger? callerLog)
    {
        var instance = mInstance;
        if (instance is null || instance.IsDestroyed)
        {
            // No screen to show and nobody to run the update: start-up keeps waiting, so say why.
            var message = $"DownloadBalade.startDownload: no DownloadBalade in the scene for {pBaladeName}";
            if (callerLog is not null)
            {
                callerLog.Error(message);
            }
            else
            {
                Console.Error.WriteLine(message);
            }

            return;
        }

        var log = instance.Engine.Log;
        log.Info("DownloadBalade.startDownload: " + pBaladeName + " - begin");
        instance.mBaladeLoaded = false;
        instance.mBaladeName = pBaladeName;
        instance.mBaladeTitle = pBaladeName;
        instance.StartRoutine(instance.startDownloadAux());
        log.Info("DownloadBalade.startDownload: " + pBaladeName.ToLowerInvariant() + " - end");
    }

    public static bool isBaladeLoaded() => mInstance is { IsDestroyed: false } instance && instance.mBaladeLoaded;

    public static void restartDownload()
    {
        if (mInstance is not { IsDestroyed: false } instance)
        {
            return;
        }

        instance.mBaladeLoaded = false;
        instance.StartRoutine(instance.startDownloadAux());
    }

    /// <summary>The retry button ("Réessayer").</summary>
    public void restartDownloadButton()
    {
        var instance = mInstance is { IsDestroyed: false } registered ? registered : this;
        instance.mBaladeLoaded = false;
        StartRoutine(instance.startDownloadAux());
    }

    /// <summary>
    /// The restart button ("Recommencer"): the start scene is built again from its file and unused assets
    /// are released. It happens after the frame, so the button's own click handling ends first.
    /// </summary>
    public void reset()
    {
        var engine = Engine;
        IDisposable? once = null;
        once = engine.Systems.Add(FramePhase.AfterFrame, "DownloadBalade.reset", () =>
        {
            once?.Dispose();
            var scene = VisitPackageSettings.For(engine).StartScenePath ?? SceneLoader.CurrentPath(engine);
            if (scene is null)
            {
                engine.Log.Error("DownloadBalade.reset: no start scene file is known; nothing is reloaded");
                return;
            }

            try
            {
                SceneLoader.Load(engine, scene);
            }
            catch (Exception e) when (e is TemplateException or IOException or InvalidOperationException)
            {
                engine.Log.Error($"DownloadBalade.reset: {e.Message}");
            }

            engine.Services.Get<AssetLoader>()?.ReleaseUnused();
        });
    }

    protected override void Awake() => mInstance = this;

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    private VisitPackageSettings Settings => VisitPackageSettings.For(Engine);

    private VisitPackagePaths Paths => new(Settings.DataRoot(Engine));

    private IEnumerator<Wait?> startDownloadAux()
    {
        KeepAwake.For(Engine).Timeout = SleepTimeout.NeverSleep;
        mRootDownloadObj?.SetActive(true);
        Engine.Log.Info("persistentDataPath: " + Paths.DataRoot);
        if (mLoadingScreen is not null)
        {
            mLoadingScreen.Texture = LoadBuiltinTexture(LoadingScreenPath + _random.Next(1, 4).ToString(CultureInfo.InvariantCulture));
        }

        yield return Wait.For(loadBalade(mBaladeName, mBaladeTitle, ArchiveStep.HasUniversal(mBaladeName)));

        var instance = mInstance ?? this;
        if (instance.mBaladeLoaded)
        {
            mRootDownloadObj?.SetActive(false);
        }
    }

    private IEnumerator<Wait?> loadBalade(string pBaladeName, string pTitle, bool hasUniversal)
    {
        mButtons?.SetActive(false);
        ShowTitle(pBaladeName, pTitle);

        var settings = Settings;
        var updater = new PackageUpdater(Engine, settings, new VisitPackagePaths(settings.DataRoot(Engine)), new Screen(this, () => ShowTitle(pBaladeName, pTitle)));

        // Stepped here rather than waited for: a nested wait would resume this routine a frame late, and start-up with it.
        using (var update = updater.Run(pBaladeName, hasUniversal))
        {
            while (update.MoveNext())
            {
                yield return update.Current;
            }
        }

        var result = updater.Result!;
        LastUpdate = result;
        if (result.Outcome is PackageUpdateOutcome.Failed or PackageUpdateOutcome.OfflineWithCache or PackageUpdateOutcome.KeptInstalled)
        {
            mDownloadResult = -1;
        }

        if (result.Outcome == PackageUpdateOutcome.KeptInstalled && mUpdateNotice is not null)
        {
            StartRoutine(ShowUpdateNotice(mUpdateNotice));
        }

        if (result.IsLoaded)
        {
            // An update's document lands with the switch, after the archives: its title is known only now.
            ShowTitle(pBaladeName, pTitle);
            mBaladeLoaded = true;
        }
        else
        {
            if (mMessageText is not null)
            {
                mMessageText.Value = result.NotOnServer
                    ? BuiltinTexts.Format(BuiltinTexts.VisitNotOnServer, pBaladeName)
                    : BuiltinTexts.Get(BuiltinTexts.PreparationFailed);
            }

            mButtons?.SetActive(true);
        }
    }

    /// <summary>
    /// The visit's own title (the <c>title</c> of its application document) once its package is on disk,
    /// else <paramref name="pTitle"/>, else the visit's name.
    /// </summary>
    private void ShowTitle(string pBaladeName, string pTitle)
    {
        if (mTitleText is null)
        {
            return;
        }

        var known = VisitTitle.Read(Paths.ConfigFile(pBaladeName), Engine.Log);
        mTitleText.Value = known ?? (pTitle.Length > 0 ? pTitle : pBaladeName);
    }

    private static IEnumerator<Wait?> ShowUpdateNotice(SceneObject notice)
    {
        notice.SetActive(true);
        yield return Wait.Seconds(UpdateNoticeSeconds);
        if (!notice.IsDestroyed)
        {
            notice.SetActive(false);
        }
    }

    private Texture2D? LoadBuiltinTexture(string path) => Engine.Services.Get<AssetLoader>()?.Load<Texture2D>(path);

    /// <summary>The screen's side of an update: the bar, the landscape changed every 8 seconds, the step's state.</summary>
    private sealed class Screen(DownloadBalade owner, Action archiveLanded) : IPackageUpdateView
    {
        private float Now => (float)owner.Engine.Time.Time;

        public void ShowProgress(float value)
        {
            if (owner.mProgressBar is { } bar)
            {
                bar.AnchorMax = new Vector2(value, bar.AnchorMax.Y);
            }
        }

        public void TransferPolled()
        {
            if (owner.mLoadingScreen is not null && Now - owner.mLastTimerTime > 8f)
            {
                var picture = LoadingScreenPath + owner._random.Next(1, 4).ToString(CultureInfo.InvariantCulture);
                owner.mLoadingScreen.Texture = owner.LoadBuiltinTexture(picture) ?? owner.LoadBuiltinTexture(LoadingScreenPath + "1");
                owner.mLastTimerTime = Now;
            }
        }

        public void ArchiveStepChanged(ArchiveStepState state)
        {
            owner.mDownloadResult = (int)state;

            // The configuration archive comes first: from then on the visit's document, and its title, are on disk.
            if (state == ArchiveStepState.Done)
            {
                archiveLanded();
            }
        }
    }
}
