using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// The kiosk's attract mode, on a video element: after <see cref="mDelayBeforeStandBy"/> seconds without a
/// press the video covers the screen and replays, the screens opened meanwhile go and the home layer
/// "FicheAccueil" is asked for; the next press hides the video and the count starts again.
/// </summary>
public sealed class AnimStandBy : AnimationI
{
    /// <summary>The layer the kiosk goes back to while its attract video plays.</summary>
    public const string HomeLayer = "FicheAccueil";

    public float mDelayBeforeStandBy = 10f;

    public RawImage? mImage;

    public double mLastClickTime;

    public VexVideo? mVideo;

    /// <summary>A number of seconds above 0 replaces the delay; anything else leaves it (with a warning).</summary>
    public override void initAnimation(string pParams)
    {
        if (!string.IsNullOrEmpty(pParams))
        {
            if (VexUtils.TryParseFinite(pParams, out var delay) && delay > 0)
            {
                mDelayBeforeStandBy = delay;
            }
            else
            {
                Engine.Log.Warning($"AnimStandBy.initAnimation: delay '{pParams}' is not a number of seconds; {mDelayBeforeStandBy} is kept");
            }
        }

        mIsFinished = false;
    }

    /// <summary>True while the attract video is shown.</summary>
    public bool isStandingBy() => mImage is { Enabled: true };

    protected override void Start()
    {
        mImage = GetComponent<RawImage>();
        mVideo = GetComponent<VexVideo>();
        mLastClickTime = Now;
        if (mImage is null || mVideo is null)
        {
            Engine.Log.Error($"AnimStandBy.Start: '{Name}' is not a video element; there is no stand-by");
            return;
        }

        // Shown, it keeps the presses for itself: the press that dismisses it presses nothing beneath.
        mImage.RaycastTarget = true;
        if (mImage.Enabled)
        {
            mVideo.mMustLooping = true;
            mVideo.playVideo();
        }
    }

    protected override void Update()
    {
        if (mImage is null || mVideo is null)
        {
            return;
        }

        if (Now - mLastClickTime > mDelayBeforeStandBy && !mImage.Enabled)
        {
            StandBy();
        }

        if (PressedThisFrame())
        {
            if (mImage.Enabled)
            {
                Engine.Log.Info("AnimStandBy: a press ends the stand-by");
                mImage.Enabled = false;
                mVideo.mMustLooping = false;

                // Hidden, it is stopped: its sound must not go on over the screens.
                mVideo.stopVideo();
            }

            mLastClickTime = Now;
        }

        if (GameObject.Parent is { } parent && parent.Parent is not null && parent.SiblingIndex != parent.Parent.Children.Count - 1)
        {
            parent.SetAsLastSibling();
        }
    }

    private void StandBy()
    {
        Engine.Log.Info("AnimStandBy: no press for " + mDelayBeforeStandBy + " s; the stand-by starts");
        mVideo!.mMustLooping = true;
        mVideo.showAndPlay();

        if (Engine.Scene.Find("Main Camera/MainCanvas") is { } canvas)
        {
            var children = canvas.Children.ToArray();
            for (var i = 2; i < children.Length; i++)
            {
                // Never the stand-by itself, wherever content put it.
                if (!IsAncestorOfThis(children[i]))
                {
                    Engine.Destroy(children[i]);
                }
            }
        }

        VexUtilsIO.sendMessageToFirstParentLayer(GameObject.Parent, "closeAndLoadLayer", HomeLayer);
    }

    private bool IsAncestorOfThis(SceneObject o)
    {
        for (var p = GameObject; p is not null; p = p.Parent)
        {
            if (p == o)
            {
                return true;
            }
        }

        return false;
    }

    private bool PressedThisFrame()
    {
        if (Engine.Services.Get<InputState>() is not { } input)
        {
            return false;
        }

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            return true;
        }

        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }
}
