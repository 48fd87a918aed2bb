using Balade.Platform.Scene;

namespace Balade.Map;

/// <summary>
/// A marker's label: shows or hides its banner, the sibling named "Bandeau". Opening one banner closes the
/// others (banners are tagged "Bandeau"), except those that stay open; a click opens the banner and, a
/// second later, the POI's layer.
/// </summary>
public sealed class VexPOIEtiquette : Behaviour
{
    public const string BannerName = "Bandeau";
    public const string BannerTag = "Bandeau";

    /// <summary>Seconds between a click that opens the banner and the opening of the POI's layer.</summary>
    public const float LaunchDelay = 1f;

    public bool mStayOpen;
    public SceneObject? mBandeau;
    public bool mIsOpening;

    public void click()
    {
        if (mBandeau is null || !mBandeau.ActiveSelf || mStayOpen)
        {
            openPoint(true);
        }
        else
        {
            mBandeau.SetActive(false);
        }
    }

    public void openPoint() => openPoint(false);

    public void openPoint(bool pMustLaunch)
    {
        if (!mStayOpen)
        {
            foreach (var other in Engine.Scene.FindAllWithTag(BannerTag))
            {
                if (!ReferenceEquals(other, mBandeau))
                {
                    other.SetActive(false);
                }
            }
        }

        if (mBandeau is null)
        {
            return;
        }

        mBandeau.SetActive(true);
        // One pending launch at a time: a second click during the wait starts nothing more.
        if (pMustLaunch && !mIsOpening)
        {
            mIsOpening = true;
            StartRoutine(OpenThenLaunch());
        }
    }

    public void closePoint()
    {
        if (mBandeau is { ActiveSelf: true } && !mStayOpen)
        {
            mBandeau.SetActive(false);
        }
    }

    public bool isOpened() => mBandeau is { IsDestroyed: false, ActiveSelf: true };

    protected override void Awake()
    {
        mBandeau = null;
        if (GameObject.Parent is { } parent)
        {
            foreach (var child in parent.Children)
            {
                if (child.Name == BannerName)
                {
                    mBandeau = child;
                    break;
                }
            }
        }

        if (mBandeau is null)
        {
            Engine.Log.Warning("VexPOIEtiquette.Awake: '" + Name + "' has no sibling named Bandeau; it opens nothing");
            return;
        }

        if (mStayOpen)
        {
            mBandeau.Tag = "Untagged";
        }
        else
        {
            mBandeau.SetActive(false);
        }
    }

    private IEnumerator<Wait?> OpenThenLaunch()
    {
        yield return Wait.Seconds(LaunchDelay);
        mIsOpening = false;
        GameObject.GetComponentInParent<VexPOIOnMap>()?.onClick(false);
    }
}
