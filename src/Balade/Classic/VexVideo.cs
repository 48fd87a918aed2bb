using System.Globalization;
using System.Numerics;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.Video;

namespace VEXALO;

/// <summary>
/// The video element: plays a file of the current language's data folder into the texture its raw image
/// shows, with an optional position slider, a fullscreen switch, a swap to the other half of the screen and
/// an action run at every end. The gallery and the stand-by animation drive it through its operations.
/// </summary>
public sealed class VexVideo : VexUIElemI, IVexVideoElement
{
    /// <summary>Seconds between two refreshes of the slider: often enough to follow, rare enough to cost nothing.</summary>
    public const double SliderRefreshSeconds = 1.0;

    /// <summary>The name of the optional button, in the video or beside it, that switches fullscreen.</summary>
    public const string FullscreenButtonName = "FullscreenButton";

    public string mVideoPath = string.Empty;

    public Texture2D? mRenderTexture;

    public VideoPlayer? mVideoPlayer;

    public RawImage? mRawImage;

    public Slider2? mSliderObj;

    public bool mIsFullscreen;

    public SceneObject? mParentObj;

    public Vector2 mParentAnchorMin = Vector2.Zero;

    public Vector2 mParentAnchorMax = Vector2.One;

    public Vector2 mAnchorMin = Vector2.Zero;

    public Vector2 mAnchorMax = Vector2.One;

    public bool mVideoPrepareAndPlay = true;

    public bool mMustLooping;

    public string mActionOnEnd = string.Empty;

    private Routine? _sliderRoutine;
    private Button? _fullscreenButton;
    private bool _playWhenPrepared = true;
    private int _containerIndex;

    /// <summary>True once the slider has been looked for (when the element first runs).</summary>
    private bool _started;

    public override void initializeElemAux()
    {
        mRawImage = GetComponent<RawImage>();
        mVideoPlayer = GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();
        mVideoPlayer.SetTargetSize(SizeAttribute("width", VideoPlayer.DefaultWidth), SizeAttribute("height", VideoPlayer.DefaultHeight));
        mVideoPlayer.Mask = ReadMask();
        mRenderTexture = mVideoPlayer.Texture;
        if (mRawImage is not null)
        {
            mRawImage.Texture = mRenderTexture;
        }
        else
        {
            Engine.Log.Error($"VexVideo.initializeElemAux: '{Name}' has no raw image; its video plays unseen");
        }

        mMustLooping = Attribute("isLooping") == "true";
        mActionOnEnd = Attribute("actionOnEnd");
        mVideoPlayer.EndReached -= OnEndReached;
        mVideoPlayer.EndReached += OnEndReached;
        mVideoPlayer.Prepared -= OnPrepared;
        mVideoPlayer.Prepared += OnPrepared;
        mVideoPath = Attribute("videoPath");
        mVideoPrepareAndPlay = Attribute("playAtStartup") != "false";
        if (!mVideoPrepareAndPlay && mRawImage is not null)
        {
            // Hidden from the start, not only once prepared: whoever looks at it meanwhile sees it hidden.
            mRawImage.Enabled = false;
        }
    }

    /// <summary>Opens the file <paramref name="pPath"/> of the current language's folder (else the default one's) and prepares it.</summary>
    public void setVideoPath(string pPath)
    {
        mVideoPath = pPath ?? string.Empty;
        _playWhenPrepared = mVideoPrepareAndPlay;
        Open();
    }

    /// <summary>Plays from the first frame, once (looping is the replay at the end, not the player's).</summary>
    public void playVideo()
    {
        if (mVideoPlayer is null)
        {
            return;
        }

        mVideoPlayer.Stop();
        mVideoPlayer.Play();
    }

    public void stopVideo()
    {
        _playWhenPrepared = false;
        mVideoPlayer?.Stop();
    }

    public void showAndPlay()
    {
        if (mRawImage is not null)
        {
            mRawImage.Enabled = true;
        }

        playVideo();
    }

    /// <summary>Shows or hides the element; shown, it follows the video with its slider again (one follower at a time).</summary>
    public void setActiveState(bool pState)
    {
        GameObject.SetActive(pState);
        StopRoutine(_sliderRoutine);
        _sliderRoutine = null;
        if (pState && _started && mSliderObj is not null && GameObject.ActiveInHierarchy)
        {
            _sliderRoutine = StartRoutine(UpdateSlider());
        }
    }

    /// <summary>Fills the screen with the element and its container, or puts them back where they were.</summary>
    public void switchFullscreen()
    {
        var container = GameObject.Parent;
        if (container is null || container.Transform is not RectTransform containerRect || Transform is not RectTransform rect)
        {
            Engine.Log.Error($"VexVideo.switchFullscreen: '{Name}' has no container to move");
            return;
        }

        if (!mIsFullscreen)
        {
            var canvas = Engine.Scene.Find("Main Camera/MainCanvas") ?? FindByName("MainCanvas");
            if (canvas is null)
            {
                Engine.Log.Error("VexVideo.switchFullscreen: no MainCanvas to fill");
                return;
            }

            mParentObj = container.Parent;
            _containerIndex = container.SiblingIndex;
            container.SetParent(canvas, worldPositionStays: false);
            mParentAnchorMin = containerRect.AnchorMin;
            mParentAnchorMax = containerRect.AnchorMax;
            containerRect.AnchorMin = Vector2.Zero;
            containerRect.AnchorMax = Vector2.One;
            mAnchorMin = rect.AnchorMin;
            mAnchorMax = rect.AnchorMax;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            mIsFullscreen = true;
            return;
        }

        if (mParentObj is null || mParentObj.IsDestroyed)
        {
            Engine.Log.Error($"VexVideo.switchFullscreen: the place of '{Name}' is gone; it stays in fullscreen");
            return;
        }

        container.SetParent(mParentObj, worldPositionStays: false);
        container.SiblingIndex = _containerIndex;
        containerRect.AnchorMin = mParentAnchorMin;
        containerRect.AnchorMax = mParentAnchorMax;
        rect.AnchorMin = mAnchorMin;
        rect.AnchorMax = mAnchorMax;
        mIsFullscreen = false;
    }

    /// <summary>The same file in the new current language; it plays from the start if it was playing.</summary>
    public void changeLanguage()
    {
        if (mVideoPath.Length == 0)
        {
            return;
        }

        var wasPlaying = mVideoPlayer?.IsPlaying ?? false;
        var file = VexApp.getFileLocalizedPath(mVideoPath, string.Empty);
        if (file.Length == 0 || (mVideoPlayer is not null && mVideoPlayer.Source == Path.GetFullPath(file)))
        {
            return;
        }

        _playWhenPrepared = wasPlaying;
        Open();
    }

    public override void updateLanguage()
    {
        base.updateLanguage();
        changeLanguage();
    }

    /// <summary>Seeks to the slider's position; ignored until the video is prepared (it has no length before).</summary>
    public void valueChangeCheck()
    {
        if (mVideoPlayer is not { IsPrepared: true } player || mSliderObj is null || player.FrameCount <= 0)
        {
            return;
        }

        var value = mSliderObj.value;
        var frame = (long)((float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0) * player.FrameCount);
        player.Seek(Math.Min(frame, player.FrameCount - 1));
    }

    protected override void Start()
    {
        _started = true;
        var slider = GameObject.FindChild("Slider") ?? GameObject.Parent?.FindChild("Slider");
        if (slider is not null)
        {
            mSliderObj = slider.GetComponent<Slider2>();
            if (mSliderObj is not null)
            {
                mSliderObj.onValueChanged += OnSliderMoved;
                _sliderRoutine = StartRoutine(UpdateSlider());
            }
        }
        else
        {
            // A video without a slider is a normal case (an attract video): worth a line, not an error.
            Engine.Log.Info("Slider not found: " + (GameObject.Parent?.Name ?? Name));
        }

        // A button the content put in the video (or beside it) switches fullscreen: it moves with the video,
        // so the same button brings it back.
        var switcher = GameObject.FindChild(FullscreenButtonName) ?? GameObject.Parent?.FindChild(FullscreenButtonName);
        if (switcher?.GetComponent<Button>() is { } button)
        {
            _fullscreenButton = button;
            button.OnClick.AddListener(switchFullscreen);
        }

        if (VexApp.mSwitchVideoScreen && Transform is RectTransform rect)
        {
            if (rect.AnchorMin == Vector2.Zero && rect.AnchorMax == new Vector2(0.5f, 1))
            {
                rect.AnchorMin = new Vector2(0.5f, 0);
                rect.AnchorMax = Vector2.One;
            }
            else if (rect.AnchorMin == new Vector2(0.5f, 0) && rect.AnchorMax == Vector2.One)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = new Vector2(0.5f, 1);
            }
        }

        // The gallery may have given a path already, before this first run.
        if (mVideoPath.Length > 0 && mVideoPlayer is { State: VideoPlayerState.Idle })
        {
            setVideoPath(mVideoPath);
        }
    }

    protected override void Update()
    {
        // Moved under the canvas, the video is no longer below its layer: it goes when its layer goes.
        if (mIsFullscreen && IsGone(mParentObj))
        {
            Engine.Log.Info($"VexVideo.Update: the layer of '{Name}' is closed; its fullscreen video is stopped and removed");
            stopVideo();
            mIsFullscreen = false;
            if (GameObject.Parent is { } container)
            {
                Engine.Destroy(container);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (mVideoPlayer is not null)
        {
            mVideoPlayer.EndReached -= OnEndReached;
            mVideoPlayer.Prepared -= OnPrepared;
        }

        if (mSliderObj is not null)
        {
            mSliderObj.onValueChanged -= OnSliderMoved;
        }

        _fullscreenButton?.OnClick.RemoveListener(switchFullscreen);
    }

    private void Open()
    {
        if (mVideoPlayer is null)
        {
            return;
        }

        var file = VexApp.getFileLocalizedPath(mVideoPath, string.Empty);
        Engine.Log.Info("URL: " + file);
        if (file.Length == 0)
        {
            mVideoPlayer.Close();
            return;
        }

        mVideoPlayer.Open(file);
    }

    private void OnPrepared(VideoPlayer player)
    {
        Engine.Log.Info($"{mVideoPath} - isPrepared: True - audio track: {(player.AudioTrackCount > 0 ? "True" : "False")}, audiocount: {player.AudioTrackCount.ToString(CultureInfo.InvariantCulture)}, controlledAudioTrackCount: {Math.Min(1, player.AudioTrackCount).ToString(CultureInfo.InvariantCulture)}");
        if (_playWhenPrepared)
        {
            if (!player.IsPlaying)
            {
                playVideo();
            }
        }
        else if (mRawImage is not null && !player.IsPlaying)
        {
            mRawImage.Enabled = false;
        }
    }

    private void OnEndReached(VideoPlayer player)
    {
        Engine.Log.Info("Video - EndReached, closeAction: " + mActionOnEnd);
        if (mActionOnEnd.Length > 0)
        {
            // In fullscreen the container sits under the canvas: the action still goes to the video's own layer.
            var layerFrom = mIsFullscreen ? mParentObj : GameObject.Parent;
            VexButton.launchAction(GameObject, mActionOnEnd, layerFrom);
        }

        if (mMustLooping && !IsDestroyed && GameObject.ActiveInHierarchy)
        {
            playVideo();
        }
    }

    private void OnSliderMoved(float value) => valueChangeCheck();

    private IEnumerator<Wait?> UpdateSlider()
    {
        Engine.Log.Info("Update slider");
        yield return Wait.Seconds(SliderRefreshSeconds);
        while (true)
        {
            // No length before it is prepared: a division then would put NaN into the slider.
            if (mSliderObj is not null && mVideoPlayer is { IsPrepared: true, FrameCount: > 0 } player)
            {
                mSliderObj.setValueWithoutCallback((float)player.Frame / player.FrameCount);
            }

            Engine.Log.Info("Update slider");
            yield return Wait.Seconds(SliderRefreshSeconds);
        }
    }

    private int SizeAttribute(string name, int fallback)
    {
        var text = Attribute(name);
        if (text.Length == 0)
        {
            return fallback;
        }

        if (!VexUtils.TryParseInt(text, out var value) || VideoPlayer.AcceptSize(value, -1) < 0)
        {
            Engine.Log.Warning($"VexVideo.initializeElemAux: {name} '{text}' of '{Name}' is not a texture size (1 to {VideoPlayer.MaxSize.ToString(CultureInfo.InvariantCulture)}); {fallback.ToString(CultureInfo.InvariantCulture)} is used");
            return fallback;
        }

        return value;
    }

    private CircleMask? ReadMask()
    {
        float? size = null;
        float fade = 0;
        if (VexUtils.TryParseFinite(Attribute("circleSize"), out var s))
        {
            Engine.Log.Info("lCircleSize: " + s.ToString(CultureInfo.InvariantCulture));
            size = s;
        }

        if (VexUtils.TryParseFinite(Attribute("circleFadeSize"), out var f))
        {
            Engine.Log.Info("lCircleFadeSize: " + f.ToString(CultureInfo.InvariantCulture));
            fade = f;
        }

        return size is { } diameter ? new CircleMask(diameter, fade) : null;
    }

    private static bool IsGone(SceneObject? o)
    {
        if (o is null)
        {
            return true;
        }

        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.IsDestroyed || p.IsPendingDestroy)
            {
                return true;
            }
        }

        return false;
    }

    private SceneObject? FindByName(string name)
    {
        foreach (var root in Engine.Scene.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }

            if (FindIn(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (FindIn(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
