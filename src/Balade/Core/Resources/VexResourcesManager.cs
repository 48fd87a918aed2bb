using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Core.Resources;

/// <summary>
/// The scene-wide host of the asset loaders: their asynchronous routines run on it so they outlive their
/// callers, it keeps a cache of loaded resources by type and path, and every 3 to 12 seconds it asks the
/// asset registry to release what nothing uses any more.
/// </summary>
public class VexResourcesManager : Behaviour
{
    public static VexResourcesManager? mInstance;

    /// <summary>The release interval is drawn from [start, start + length) whole seconds.</summary>
    public RangeInt mCleanDelayRange = new(3, 10);

    /// <summary>Cached resources by asset type, then by path; absent until the manager first runs.</summary>
    public Dictionary<Type, Dictionary<string, object>>? m_ResourcesMap;

    public float mLastCleanTime;

    public float mCleanDelay = 5f;

    /// <summary>
    /// How long the main thread waits, blocked, after a bundle's asset was read and before the bundle is
    /// closed. The player this app follows waited 100 ms there, a workaround for a mobile engine that
    /// could still be reading from a bundle it had handed an asset out of. Here the asset is read whole
    /// before the loading routine resumes, so nothing needs the wait, and each picture of a new screen
    /// would stall the frames another 100 ms: it is 0. A scene that wants the old behaviour sets this
    /// field (<c>&lt;field name="mBundleCloseDelayMilliseconds" value="100"/&gt;</c>).
    /// </summary>
    public int mBundleCloseDelayMilliseconds;

    private Random _random = Random.Shared;

    /// <summary>How many times unused assets were released.</summary>
    public int ReleaseCount { get; private set; }

    public static VexResourcesManager? getInstance() => mInstance;

    /// <summary>
    /// While set, a picture on disk loads in the call that asks for it instead of over the following frames:
    /// start-up sets it while the visit's first screen is built, which then shows with its pictures.
    /// </summary>
    public bool LoadsPicturesAtOnce { get; private set; }

    /// <summary>
    /// Pictures asked for until the end of the next frame load at once (<see cref="LoadsPicturesAtOnce"/>): a layer
    /// created late in a frame (after a download) builds its screen when it starts, in the next one.
    /// </summary>
    public void LoadPicturesAtOnceForAFrame()
    {
        if (LoadsPicturesAtOnce)
        {
            return;
        }

        LoadsPicturesAtOnce = true;
        var until = Engine.Time.FrameCount + 1;
        IDisposable? watch = null;
        watch = Engine.Systems.Add(FramePhase.AfterFrame, "VexResourcesManager.LoadPicturesAtOnceForAFrame", () =>
        {
            if (Engine.Time.FrameCount < until)
            {
                return;
            }

            LoadsPicturesAtOnce = false;
            watch?.Dispose();
        });
    }

    /// <summary>Draws release intervals from <paramref name="random"/> (tests give a seeded one).</summary>
    public void UseRandom(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    public bool Exist<T>(string pUrl) =>
        m_ResourcesMap is not null && m_ResourcesMap.TryGetValue(typeof(T), out var byPath) && byPath.ContainsKey(pUrl);

    public VexResource<T>? GetResource<T>(string pUrl) =>
        m_ResourcesMap is not null && m_ResourcesMap.TryGetValue(typeof(T), out var byPath) && byPath.TryGetValue(pUrl, out var entry)
            ? entry as VexResource<T>
            : null;

    /// <summary>Keeps <paramref name="pObject"/> under (T, <paramref name="pUrl"/>); an entry already there stays.</summary>
    public void AddResource<T>(string pUrl, VexResource<T>? pObject)
    {
        if (m_ResourcesMap is null)
        {
            Engine.Log.Error($"VexResourcesManager.AddResource: the manager has not run yet; '{pUrl}' is not cached");
            return;
        }

        if (!m_ResourcesMap.TryGetValue(typeof(T), out var byPath))
        {
            m_ResourcesMap[typeof(T)] = byPath = [];
        }

        if (pObject is not null)
        {
            byPath.TryAdd(pUrl, pObject);
        }
    }

    protected override void Awake()
    {
        if (mInstance is { IsDestroyed: false } previous && previous != this)
        {
            Engine.Log.Error("There are several VexResourcesManager scripts on the scene !");
        }

        mInstance = this;
        mLastCleanTime = (float)Engine.Time.Time;
    }

    protected override void Start() => m_ResourcesMap = [];

    protected override void Update()
    {
        var now = (float)Engine.Time.Time;
        if (now - mLastCleanTime <= mCleanDelay)
        {
            return;
        }

        ReleaseUnusedAssets();
        mLastCleanTime = now;
        mCleanDelay = _random.Next(mCleanDelayRange.start, mCleanDelayRange.end);
    }

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    private void ReleaseUnusedAssets()
    {
        var loader = Engine.Services.Get<AssetLoader>();
        if (loader is not null)
        {
            loader.ReleaseUnused();
        }

        ReleaseCount++;
    }
}

/// <summary>A range of whole numbers given by its start and length.</summary>
public struct RangeInt
{
    public int start;

    public int length;

    public RangeInt(int pStart, int pLength)
    {
        start = pStart;
        length = pLength;
    }

    /// <summary>The first number past the range.</summary>
    public readonly int end => start + length;
}
