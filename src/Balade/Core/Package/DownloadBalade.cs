using System.Globalization;
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Desktop;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Core.Package;

/// <summary>
/// The visit package downloader, on the scene object "VexBaladeManager". It compares the local version of
/// the visit's package with the content server's, downloads and unpacks the archives of a newer one with a
/// progress bar, and raises <see cref="mBaladeLoaded"/>, which start-up polls before it reads the visit's
/// application document. When the package can't be made ready, the download screen stays with its buttons.
/// </summary>
public class DownloadBalade : Behaviour
{
    /// <summary>Version texts longer than this are refused: a version is a short decimal number.</summary>
    public const int MaxVersionTextBytes = 256;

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

    public int[] progress = [0];

    public int[] progress2 = [0];

    public float mLastTimerTime = -1000f;

    /// <summary>Outcome of the last step: 0 running, 1 done, -1 failed.</summary>
    public int mDownloadResult;

    public bool mBaladeLoaded;

    private readonly Random _random = new();

    public static void startDownload(string pBaladeName)
    {
        var instance = mInstance;
        if (instance is null || instance.IsDestroyed)
        {
            // No screen to show and nobody to run the update: start-up keeps waiting, so say why.
            var message = $"DownloadBalade.startDownload: no DownloadBalade in the scene for {pBaladeName}";
            if (VexAppManager.mInstance?.Engine.Log is { } appLog)
            {
                appLog.Error(message);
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

    private string DataRoot => Paths.DataRoot;

    private IEnumerator<Wait?> startDownloadAux()
    {
        KeepAwake.For(Engine).Timeout = SleepTimeout.NeverSleep;
        mRootDownloadObj?.SetActive(true);
        Engine.Log.Info("persistentDataPath: " + DataRoot);
        if (mLoadingScreen is not null)
        {
            mLoadingScreen.Texture = LoadBuiltinTexture(LoadingScreenPath + _random.Next(1, 4).ToString(CultureInfo.InvariantCulture));
        }

        var hasUniversal = mBaladeName.ToLowerInvariant() is "corvasse" or "lunerac";
        yield return Wait.For(loadBalade(mBaladeName, mBaladeTitle, hasUniversal));

        var instance = mInstance ?? this;
        if (instance.mBaladeLoaded)
        {
            mRootDownloadObj?.SetActive(false);
        }
    }

    private IEnumerator<Wait?> loadBalade(string pBaladeName, string pTitle, bool hasUniversal)
    {
        var log = Engine.Log;
        mButtons?.SetActive(false);
        if (mTitleText is not null)
        {
            mTitleText.Value = pTitle.Length > 0 ? pTitle : pBaladeName;
        }

        if (!IsPlainName(pBaladeName))
        {
            // The name becomes file names in the data directory: it must not lead anywhere else.
            log.Error($"DownloadBalade.loadBalade: '{pBaladeName}' is not a visit name (letters, digits, '_', '-' and '.' only)");
            mDownloadResult = -1;
            mButtons?.SetActive(true);
            yield break;
        }

        RecoverInterruptedUpdate();
        var versionFile = Paths.VersionFile(pBaladeName);
        var localVersion = -1;
        if (FileStore.TryReadAllBytes(versionFile, out var localBytes, out var readError))
        {
            localVersion = ParseVersion(FileStore.DecodeUtf8(localBytes)) ?? -1;
        }
        else
        {
            log.Warning("DownloadBalade.loadBalade: " + readError);
        }

        var url = (Settings.ContentBaseUrl + "mirelande/bundles/" + pBaladeName + ".dat").ToLowerInvariant();
        log.Info("lURL: " + url);
        int serverVersion;
        using (var request = HttpRequest.Get(url, new HttpGetOptions { MaxBytes = MaxVersionTextBytes }))
        {
            yield return Wait.For(request);
            if (request.Error.Length > 0)
            {
                log.Error("DownloadBalade.loadBalade: " + request.Error);
                mDownloadResult = -1;
                if (localVersion > 0)
                {
                    mBaladeLoaded = true;
                }
                else
                {
                    mButtons?.SetActive(true);
                }

                yield break;
            }

            serverVersion = ParseVersion(request.Text) ?? 0;
        }

        log.Info("loadBalade - lServerVersion: " + serverVersion.ToString(CultureInfo.InvariantCulture)
            + ", lLocalVersion: " + localVersion.ToString(CultureInfo.InvariantCulture));
        if (serverVersion <= 0 && localVersion <= 0)
        {
            mDownloadResult = -1;
            mButtons?.SetActive(true);
            yield break;
        }

        if (!(localVersion < serverVersion && Settings.RunsOnMobile(Engine)))
        {
            log.Info("loadBalade - end");
            mBaladeLoaded = true;
            yield break;
        }

        var steps = new List<(string Path, string Name, float From, float To, string Failure)>
        {
            ("", "configfiles", 0.1f, 0.2f, "loadBalade - DownloadError config files"),
        };
        if (hasUniversal)
        {
            steps.Add(("bundles/universal", pBaladeName, 0.2f, 0.5f, "loadBalade - DownloadError universal"));
        }

        steps.Add(("bundles/android/", pBaladeName, hasUniversal ? 0.5f : 0.2f, 0.9f, "loadBalade - DownloadError config bundles"));
        foreach (var step in steps)
        {
            yield return Wait.For(downloadAndReplace(step.Path, step.Name, step.From, step.To));
            if (mDownloadResult != 1)
            {
                log.Error(step.Failure);
                mButtons?.SetActive(true);
                yield break;
            }
        }

        try
        {
            Directory.CreateDirectory(Paths.BundlePath);

            // Written only now, and atomically: until every archive landed the old version keeps naming the package.
            AtomicFile.WriteAllText(versionFile, serverVersion.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"DownloadBalade.loadBalade: the version file {versionFile} cannot be written: {e.Message}");
            mDownloadResult = -1;
            mButtons?.SetActive(true);
            yield break;
        }

        log.Info("loadBalade - end");
        mBaladeLoaded = true;
    }

    private IEnumerator<Wait?> downloadAndReplace(string pPath, string pBaladeName, float lBeginPourcent, float lEndPourcent)
    {
        var log = Engine.Log;
        var settings = Settings;
        mDownloadResult = 0;
        var root = DataRoot;
        Directory.CreateDirectory(root);
        var rel = JoinPath(pPath, pBaladeName);
        var url = (settings.ContentBaseUrl + "mirelande/" + rel + ".zip").ToLowerInvariant();
        var archiveFile = Path.Combine(root, rel + ".zip");
        log.Info("DownloadBalade.downloadAndReplace - lURL: " + url);

        // Disposed also when the routine is stopped with its object, so a transfer never outlives the screen.
        using var request = HttpRequest.Get(url, new HttpGetOptions { DestinationFile = archiveFile });
        var loopError = false;
        var lastProgress = 0f;
        var lastBytes = 0L;
        var lastProgressTime = Now;
        while (!request.IsDone && request.Error.Length == 0 && !loopError)
        {
            if (mLoadingScreen is not null && Now - mLastTimerTime > 8f)
            {
                var picture = LoadingScreenPath + _random.Next(1, 4).ToString(CultureInfo.InvariantCulture);
                mLoadingScreen.Texture = LoadBuiltinTexture(picture) ?? LoadBuiltinTexture(LoadingScreenPath + "1");
                mLastTimerTime = Now;
            }

            // Bytes count as progress too: a server that announces no length reports a progress of 0 throughout.
            var fraction = request.Progress;
            var bytes = request.BytesReceived;
            if (fraction - lastProgress > 0.001f || bytes > lastBytes)
            {
                lastProgress = Math.Max(lastProgress, fraction);
                lastBytes = bytes;
                lastProgressTime = Now;
            }

            loopError = Now - lastProgressTime > settings.StallSeconds;
            SetBar(lBeginPourcent, lEndPourcent, 0.8f * fraction);
            yield return Wait.Seconds(0.2);
        }

        if (request.Error.Length > 0 || loopError)
        {
            log.Info(request.Error + ", loopError: " + (loopError ? "True" : "False"));
            request.Dispose();

            // A cancelled transfer removes its partial file as it ends; the step ends after it.
            yield return Wait.Until(() => request.IsDone);
            mDownloadResult = -1;
            yield break;
        }

        request.Dispose();
        Directory.CreateDirectory(Path.Combine(root, pPath));
        SetBar(lBeginPourcent, lEndPourcent, 0.85f);
        yield return Wait.EndOfFrame;

        log.Info("begin unzip: " + archiveFile);
        SetBar(lBeginPourcent, lEndPourcent, 0.9f);
        yield return Wait.EndOfFrame;

        var target = Path.Combine(root, pPath);
        if (!PackageArchive.TryUnpack(archiveFile, target, pBaladeName, out var replaced, out var unzipError))
        {
            log.Error($"DownloadBalade.downloadAndReplace: {unzipError}");
            FileStore.DeleteFile(archiveFile);
            mDownloadResult = -1;
            yield break;
        }

        // The archive's own folders replaced their namesakes; a folder of this step spelt in another case is emptied as before.
        if (!replaced.Contains(pBaladeName) && Directory.Exists(Path.Combine(root, rel)))
        {
            clearFolder(Path.Combine(root, rel));
        }

        log.Info("end unzip");
        SetBar(lBeginPourcent, lEndPourcent, 0.95f);
        yield return Wait.EndOfFrame;

        FileStore.DeleteFile(archiveFile);
        if (mProgressBar is not null)
        {
            mProgressBar.AnchorMax = new Vector2(lEndPourcent, mProgressBar.AnchorMax.Y);
        }

        mDownloadResult = 1;
    }

    // The folders an archive step unpacks into, as an update cut short may have left them.
    private void RecoverInterruptedUpdate()
    {
        var log = Engine.Log;
        foreach (var folder in new[] { DataRoot, Path.Combine(DataRoot, "bundles"), Path.Combine(DataRoot, "bundles", "universal"), Paths.BundlePath })
        {
            foreach (var restored in PackageArchive.RecoverInterrupted(folder, e => log.Error("DownloadBalade.loadBalade: " + e)))
            {
                log.Warning("DownloadBalade.loadBalade: an interrupted update is undone, " + restored + " is back");
            }
        }
    }

    private void clearFolder(string pFolderName)
    {
        Engine.Log.Info("clearFolder: " + pFolderName);
        try
        {
            FileStore.ClearDirectory(pFolderName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"DownloadBalade.clearFolder: {e.Message}");
        }
    }

    private float Now => (float)Engine.Time.Time;

    private void SetBar(float from, float to, float fraction)
    {
        if (mProgressBar is not null)
        {
            mProgressBar.AnchorMax = new Vector2(from + ((to - from) * fraction), mProgressBar.AnchorMax.Y);
        }
    }

    private Texture2D? LoadBuiltinTexture(string path) => Engine.Services.Get<AssetLoader>()?.Load<Texture2D>(path);

    internal static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".."
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>A decimal integer with white space around it and an optional sign, else null.</summary>
    internal static int? ParseVersion(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>Joins like the platform's path join: a separator only when the first part lacks one; an empty first part gives the second.</summary>
    internal static string JoinPath(string first, string second) =>
        first.Length == 0 ? second : first.EndsWith('/') || first.EndsWith(Path.DirectorySeparatorChar) ? first + second : first + "/" + second;
}
