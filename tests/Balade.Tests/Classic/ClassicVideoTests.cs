/*
 * Exercises the VexVideo element together with its VideoPlayer, slider, fullscreen switch and end
 * action. Most tests copy a clip into the language folder, build the layer with Screen, and pump
 * frames with Until until the real decoder reaches the wanted state. The scene's clock moves 0.05
 * s a frame whatever the decoder does, so playback is waited for and not counted in frames. Tests
 * that need no decoded picture, such as those on texture sizes, use no clip and look at the scene
 * directly.
 */
using System.Diagnostics;
using System.Numerics;
using Balade.Platform.UI;
using Balade.Platform.Video;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The video element on the classic scene, headless, with videos made by ffmpeg for the run.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicVideoTests : IDisposable
{
    private const string Film = "Ecran/Cadre/Film";

    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looked up by path at each use, so it works only while the panel is below Ecran. Fullscreen
    /// moves the panel to the canvas, and tests that still need the objects then must take
    /// references beforehand.
    /// </summary>
    private VexVideo Video => _scene.Get<VexVideo>(Film);

    private VideoPlayer Player => Video.mVideoPlayer!;

    /// <summary>A simple layer "Ecran" with a panel "Cadre" holding the video "Film" (with its slider) and a probe.</summary>
    private ClassicScene Screen(string attributes, string inside = """<UIElem name="Slider" type="Slider"/>""")
    {
        _scene.Layers("Ecran", $"""
            <Layer name="Ecran" type="SimpleLayer">
              <UIElem name="Cadre" type="Panel">
                <PositionSize>0.1;0.2;0.6;0.9</PositionSize>
                <UIElem name="Film" type="Video" {attributes}>
                  <PositionSize>0.25;0;1;1</PositionSize>
                  {inside}
                </UIElem>
              </UIElem>
              <UIElem name="Probe" type="Probe"/>
            </Layer>
            """);
        return _scene.Start();
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                Assert.Fail($"no {what}; log:\n{string.Join('\n', _scene.Lines.TakeLast(30))}");
            }

            // The pause gives the background decoder real time to work; frames alone would pass
            // too quickly.
            Thread.Sleep(5);
            _scene.Frame();
        }
    }

    /// <summary>
    /// Name, frame count, frame rate and audio tracks. The short clip lasts 15 / 30 = 0.5 s, the
    /// numbered one 3000 / 30 = 100 s, so the second cannot reach its end during a test by
    /// accident.
    /// </summary>
    public static TheoryData<string, long, double, int> Files => new()
    {
        { "short", 15, 30, 1 },
        { "numbered", 3000, 30, 0 },
    };

    [ClassicVideoTheory]
    [MemberData(nameof(Files))]
    public void The_localized_file_is_prepared_and_played_at_once(string file, long frames, double rate, int tracks)
    {
        // The copy has no file extension, so the player has to recognise the format from the
        // content.
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film", file == "short" ? ClassicVideos.Short : ClassicVideos.Numbered);
        Screen("""videoPath="videos/film" width="64" height="36" """);

        Until(() => Player.IsPlaying, "play");

        Assert.Equal(Path.GetFullPath(Path.Combine(_scene.DataFolder, "FR", "videos", "film")), Player.Source);
        Assert.Equal(frames, Player.FrameCount);
        Assert.Equal(rate, Player.FrameRate);
        Assert.Equal(tracks, Player.AudioTrackCount);
        Assert.Contains($"videos/film - isPrepared: True - audio track: {(tracks > 0 ? "True" : "False")}, audiocount: {tracks}, controlledAudioTrackCount: {tracks}", _scene.Lines);
        // Picture and player share one texture object, so decoded frames appear without being
        // handed over again.
        Assert.Same(Player.Texture, _scene.Get<RawImage>(Film).Texture);
        Assert.Empty(_scene.Errors);
    }

    [ClassicVideoFact]
    public void A_looping_video_runs_its_end_action_at_every_end_and_plays_again()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/court.mp4", ClassicVideos.Short);
        // The action names an operation, the path of the target object, its method and the
        // argument: Probe's setText receives "fin".
        Screen("""videoPath="videos/court.mp4" width="160" height="90" isLooping="true" actionOnEnd="sendmessage:Ecran/Probe:setText:fin" """);
        var probe = _scene.Get<ClassicTextProbe>("Ecran/Probe");

        Until(() => probe.Texts.Count == 2, "two ends");
        // Waiting for another play after the second end shows that looping goes on, and not just
        // that the action ran twice.
        Until(() => Player.IsPlaying, "a third play");

        Assert.Equal(["fin", "fin"], probe.Texts);
        Assert.Equal(2, _scene.Lines.Count(l => l == "Video - EndReached, closeAction: sendmessage:Ecran/Probe:setText:fin"));
    }

    [ClassicVideoFact]
    public void A_video_that_does_not_loop_stops_at_its_end()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/court.mp4", ClassicVideos.Short);
        Screen("""videoPath="videos/court.mp4" width="160" height="90" actionOnEnd="sendmessage:Ecran/Probe:setText:fin" """);
        var probe = _scene.Get<ClassicTextProbe>("Ecran/Probe");

        Until(() => probe.Texts.Count == 1, "the end");
        // Twenty frames are 1 s of scene time, twice the length of the clip, which leaves room for
        // an unwanted replay or a second "fin" to show.
        _scene.Frames(20);

        Assert.Equal(["fin"], probe.Texts);
        Assert.False(Player.IsPlaying);
    }

    [ClassicVideoFact]
    public void A_video_hidden_at_startup_is_prepared_then_shown_and_played_from_the_start()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        Screen("""videoPath="videos/film.mkv" width="64" height="36" playAtStartup="false" """);
        var image = _scene.Get<RawImage>(Film);
        Assert.False(image.Enabled);

        Until(() => Player.IsPrepared, "prepared");
        // Being prepared must not start or show the video by itself, so a few frames run after
        // that point before the checks.
        _scene.Frames(5);
        Assert.False(image.Enabled);
        Assert.False(Player.IsPlaying);

        // Moving away from frame 0 first gives the check on the start position a meaning;
        // otherwise the player would be at 0 anyway.
        Player.Seek(100);
        Video.showAndPlay();

        // Where the decoders were started, read before any frame runs: the scene's clock moves 0.05 s a frame
        // while the real decoder starts, so the first frame shown depends on the machine's load.
        Assert.True(Player.IsPlaying && Player.Frame == 0, $"frame {Player.Frame}: not played from the start");
        Until(() => Player.IsPlaying && Player.FramesShown > 0, "the first frame");

        Assert.True(image.Enabled);
    }

    /// <summary>
    /// The frame is the value times 3000: 0.5 gives 1500 and 0.25 gives 750. A value of 1 would
    /// give 3000, one past the end, so it is held at 2999.
    /// </summary>
    [ClassicVideoTheory]
    [InlineData(0.5f, 1500)]
    [InlineData(0.25f, 750)]
    [InlineData(0f, 0)]
    [InlineData(1f, 2999)]
    public void Moving_the_slider_seeks_its_fraction_of_the_frames_and_1_is_the_last_frame(float value, long frame)
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        Screen("""videoPath="videos/film.mkv" width="64" height="36" playAtStartup="false" """);
        Until(() => Player.IsPrepared, "prepared");
        // Frame 42 and value 0.33 differ from the cases tested, so the assignment is a real change
        // and the case of 0 has to move the player back from 42.
        Player.Seek(42);
        var slider = _scene.Get<Slider>(Film + "/Slider");
        slider.SetValueWithoutNotify(0.33f);

        slider.Value = value;

        Assert.Equal(frame, Player.Frame);
    }

    [ClassicVideoFact]
    public void Before_the_video_is_prepared_the_slider_neither_seeks_nor_takes_NaN()
    {
        // A file that cannot be decoded keeps the player from ever being prepared, so the slider
        // has no frame count to work with. A fraction computed as 0 / 0 would be NaN.
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mp4", ClassicVideos.Garbage);
        Screen("""videoPath="videos/film.mp4" width="64" height="36" """);
        var slider = _scene.Get<Slider>(Film + "/Slider");

        slider.Value = 0.7f;
        Video.valueChangeCheck();
        Until(() => Player.State == VideoPlayerState.Failed, "the failure");
        // Fifty frames are 2.5 s, time for at least two slider refreshes, so the value is checked
        // after the refresh has had its chance to spoil it.
        _scene.Frames(50);

        Assert.Equal(0, Player.Frame);
        Assert.Equal(0.7f, slider.Value);
        Assert.True(float.IsFinite(slider.Value));
        Assert.True(_scene.Lines.Count(l => l == "Update slider") >= 2, "the slider's refresh never ran");
    }

    [ClassicVideoFact]
    public void The_slider_follows_the_frame_shown_without_seeking()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        Screen("""videoPath="videos/film.mkv" width="64" height="36" playAtStartup="false" """);
        Until(() => Player.IsPrepared, "prepared");
        Player.Seek(1500);

        // Twenty-five frames are 1.25 s, enough for a refresh at about one a second. It must set
        // the slider to 1500 / 3000 = 0.5 while the player stays where it was.
        _scene.Frames(25);

        Assert.Equal(0.5f, _scene.Get<Slider>(Film + "/Slider").Value);
        Assert.Equal(1500, Player.Frame);
    }

    [Fact]
    public void Each_setActiveState_true_leaves_one_slider_refresh_running()
    {
        Screen(string.Empty);
        _scene.Frame();

        // Repeated calls with true, both before and after a false, would pile up refresh loops if
        // a running one were not replaced or kept.
        Video.setActiveState(true);
        Video.setActiveState(true);
        Video.setActiveState(false);
        Video.setActiveState(true);
        Video.setActiveState(true);
        var before = _scene.Lines.Count(l => l == "Update slider");
        _scene.Frames(50);

        // One loop writes two lines in the 2.5 s of fifty frames; two loops running side by side
        // would write four.
        Assert.Equal(2, _scene.Lines.Count(l => l == "Update slider") - before);
    }

    /// <summary>
    /// Width and height are judged separately: "-5" falls back to 1920 while "720" beside it is
    /// kept. Both limits, 1 and 4096, are accepted.
    /// </summary>
    [Theory]
    [InlineData("0", "0", 1920, 1080)]
    [InlineData("-5", "720", 1920, 720)]
    [InlineData("5000", "100", 1920, 100)]
    [InlineData("abc", "1e9", 1920, 1080)]
    [InlineData("4096", "1", 4096, 1)]
    [InlineData("1", "4096", 1, 4096)]
    [InlineData("", "", 1920, 1080)]
    public void Texture_sides_are_taken_from_1_to_4096_else_the_default(string width, string height, int w, int h)
    {
        Screen($"""width="{width}" height="{height}" """);

        Assert.Equal((w, h), (Player.Width, Player.Height));
        Assert.Equal((w, h), (Player.Texture.Width, Player.Texture.Height));
        Assert.Same(Player.Texture, _scene.Get<RawImage>(Film).Texture);
        // A side counts as refused when text was given and the size in use does not read the same:
        // "5000" became 1920, so it was refused, while "100" stayed 100. Empty text means no wish
        // and must not cause a warning.
        var refused = (width.Length > 0 && w.ToString(System.Globalization.CultureInfo.InvariantCulture) != width) ||
            (height.Length > 0 && h.ToString(System.Globalization.CultureInfo.InvariantCulture) != height);
        Assert.Equal(refused, _scene.Warnings.Any(l => l.StartsWith("VexVideo.initializeElemAux:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Fullscreen_fills_the_canvas_and_a_second_switch_puts_everything_back()
    {
        Screen(string.Empty, """<UIElem name="Slider" type="Slider"/><UIElem name="FullscreenButton" type="Button"/>""");
        _scene.Frame();
        var container = _scene.Get("Ecran/Cadre");
        var layer = _scene.Get("Ecran");
        // Probe follows the panel in the layer, so putting the panel back at the end of the list
        // would change this index.
        var index = container.SiblingIndex;
        var video = Video;
        var rect = (RectTransform)video.Transform;
        var containerRect = (RectTransform)container.Transform;

        _scene.Get<Button>(Film + "/FullscreenButton").OnClick.Invoke();
        _scene.Frame();

        Assert.True(video.mIsFullscreen);
        // The empty path is the canvas itself. The whole panel moves there, not just the video
        // inside it.
        Assert.Same(_scene.Get(""), container.Parent);
        Assert.Equal((Vector2.Zero, Vector2.One), (containerRect.AnchorMin, containerRect.AnchorMax));
        // The video has its own inset of 0.25 within the panel, so both rectangles must be
        // stretched for the picture to fill the canvas.
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));

        // The button's path has lost its Ecran part, since the panel now hangs directly below the
        // canvas.
        _scene.Get<Button>("Cadre/Film/FullscreenButton").OnClick.Invoke();
        _scene.Frame();

        Assert.False(video.mIsFullscreen);
        Assert.Same(layer, container.Parent);
        Assert.Equal(index, container.SiblingIndex);
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.9f)), (containerRect.AnchorMin, containerRect.AnchorMax));
        Assert.Equal((new Vector2(0.25f, 0), Vector2.One), (rect.AnchorMin, rect.AnchorMax));
    }

    [ClassicVideoFact]
    public void In_fullscreen_an_end_action_reaches_the_own_layer_and_closing_it_removes_the_video()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/court.mp4", ClassicVideos.Short);
        Screen("""videoPath="videos/court.mp4" width="160" height="90" actionOnEnd="closeLayer" """);
        Until(() => Player.IsPlaying, "play");
        // Kept as a reference because the path stops working once the panel moves to the canvas.
        var container = _scene.Get("Ecran/Cadre");
        Video.switchFullscreen();
        Assert.Same(_scene.Get(""), container.Parent);

        // From the canvas, the layer above the video is no longer Ecran by position, so the end
        // action has to reach the layer the video came from.
        Until(() => _scene.Find("Ecran") is null, "the layer closed by the end action");
        _scene.Frames(2);

        Assert.True(container.IsDestroyed, "the fullscreen video outlived its layer");
        // App still being there shows that closeLayer did not act on the layers list holder at the
        // top instead.
        Assert.NotNull(_scene.Find("App"));
        Assert.Contains(_scene.Lines, l => l.Contains("its fullscreen video is stopped and removed", StringComparison.Ordinal));
    }

    [ClassicVideoFact]
    public void Closing_the_layer_of_a_fullscreen_video_stops_and_destroys_it()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        Screen("""videoPath="videos/film.mkv" width="64" height="36" """);
        Until(() => Player.IsPlaying, "play");
        // The player is taken before the switch, because afterwards the Player property would look
        // under the old path and throw.
        var player = Player;
        Video.switchFullscreen();
        _scene.Frame();

        // The panel is outside Ecran at this moment, so destroying the layer's own children would
        // not reach it; the video has to be stopped and removed as well.
        _scene.Get<VexSimpleLayer>("Ecran").closeLayer();
        _scene.Frames(3);

        Assert.False(player.IsPlaying);
        Assert.True(player.IsDestroyed);
        Assert.Null(_scene.Find("Cadre"));
    }

    [ClassicVideoFact]
    public void A_language_change_plays_the_file_of_the_new_language_and_leaves_a_stopped_video_stopped()
    {
        // The same path exists in both languages with different clips, so the frame count tells
        // which one is loaded: 15 for French, 3000 for English.
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Short);
        ClassicVideos.CopyTo(_scene.DataFolder, "EN", "videos/film.mkv", ClassicVideos.Numbered);
        Screen("""videoPath="videos/film.mkv" width="64" height="36" """);
        Until(() => Player.IsPlaying, "play in French");

        _scene.App.changeLanguage("EN");
        Until(() => Player.IsPlaying && Player.FrameCount == 3000, "play in English");
        Assert.EndsWith(Path.Combine("EN", "videos", "film.mkv"), Player.Source, StringComparison.Ordinal);

        // A video stopped before the change must load the other language's file without starting
        // it. The ten frames after it is prepared give a wrong start time to show.
        Video.stopVideo();
        _scene.App.changeLanguage("FR");
        Until(() => Player.IsPrepared && Player.FrameCount == 15, "the French file prepared");
        _scene.Frames(10);

        Assert.False(Player.IsPlaying);
        Assert.EndsWith(Path.Combine("FR", "videos", "film.mkv"), Player.Source, StringComparison.Ordinal);
    }

    [ClassicVideoTheory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void A_broken_or_missing_file_gives_an_error_line_and_the_screen_goes_on(string file)
    {
        // For "missing" nothing is copied, so the path in the config leads to no file.
        if (file != "missing")
        {
            ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mp4", file == "truncated" ? ClassicVideos.Truncated : ClassicVideos.Garbage);
        }

        Screen("""videoPath="videos/film.mp4" width="64" height="36" """);

        Until(() => Player.LastError is not null, "an error");
        // The screen must survive 2 s of further frames after the failure, and the layer must
        // still close normally.
        _scene.Frames(40);

        Assert.Contains(_scene.Errors, e => e.StartsWith("VideoPlayer.", StringComparison.Ordinal));
        Assert.NotNull(_scene.Find(Film));
        _scene.Get<VexSimpleLayer>("Ecran").closeLayer();
        _scene.Frames(2);
        Assert.Null(_scene.Find("Ecran"));
    }

    [ClassicVideoFact]
    public void A_circle_mask_keeps_the_middle_and_clears_the_corners_with_a_soft_edge()
    {
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        Screen("""videoPath="videos/film.mkv" width="64" height="36" circleSize="1" circleFadeSize="0.5" """);

        // The pixels are read only after a frame has been shown, because the mask is checked on a
        // decoded picture.
        Until(() => Player.FramesShown > 0, "a frame");

        var pixels = Player.Texture.Pixels;
        // Four bytes a pixel, rows of 64, alpha last: the centre (32, 18) is at (18 * 64 + 32) * 4
        // + 3 = 4739.
        byte Alpha(int x, int y) => pixels[((y * 64) + x) * 4 + 3];
        Assert.Equal(255, Alpha(32, 18));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(63, 35));
        // A point 13 pixels right of the centre lies in the fade, so its alpha must be neither
        // fully clear nor fully opaque.
        Assert.InRange(Alpha(32 + 13, 18), 1, 254);
        Assert.Contains("lCircleSize: 1", _scene.Lines);
        Assert.Contains("lCircleFadeSize: 0.5", _scene.Lines);
    }

    /// <summary>
    /// Left and right halves trade places: 0 to 0.5 becomes 0.5 to 1, and the reverse. A video over
    /// the full width has no other half and stays, and the vertical anchors do not change.
    /// </summary>
    [Theory]
    [InlineData("0;0;0.5;1", 0.5f, 0f, 1f, 1f)]
    [InlineData("0.5;0;1;1", 0f, 0f, 0.5f, 1f)]
    [InlineData("0;0;1;1", 0f, 0f, 1f, 1f)]
    public void With_the_screen_switch_a_half_screen_video_starts_on_the_other_half(string anchors, float x1, float y1, float x2, float y2)
    {
        _scene.Layers("Ecran", $"""
            <Layer name="Ecran" type="SimpleLayer">
              <UIElem name="Film" type="Video" width="16" height="9"><PositionSize>{anchors}</PositionSize></UIElem>
            </Layer>
            """, "<SwitchVideoScreen>true</SwitchVideoScreen>");
        _scene.Start();
        _scene.Frame();

        var rect = (RectTransform)_scene.Get("Ecran/Film").Transform;
        Assert.Equal((new Vector2(x1, y1), new Vector2(x2, y2)), (rect.AnchorMin, rect.AnchorMax));
    }

    [ClassicVideoFact]
    public void A_gallery_thumbnail_with_a_videoPath_plays_it_instead_of_the_picture()
    {
        _scene.Picture("FR", "pics/owl.png");
        _scene.Picture("FR", "pics/owl_thumb.png");
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        _scene.Layers("Galerie", """
            <Layer name="Galerie" type="SimpleLayer">
              <UIElem name="ImageFull" type="Picture">
                <UIElem name="Video" type="Video" width="64" height="36"/>
              </UIElem>
              <UIElem name="Image0" type="Button"><BackgroundImage>pics/owl_thumb.png</BackgroundImage></UIElem>
              <UIElem name="Image1" type="Button" videoPath="videos/film.mkv"><BackgroundImage>pics/owl_thumb.png</BackgroundImage></UIElem>
            </Layer>
            """);
        _scene.Start();
        var gallery = _scene.Get<VexSimpleLayer>("Galerie");
        var video = _scene.Get("Galerie/ImageFull/Video");
        var player = video.GetComponent<VideoPlayer>()!;
        Assert.False(video.ActiveSelf);
        // Image0 is selected at startup, and its owl_thumb.png leads to the full picture owl.png.
        Assert.Equal("owl", _scene.Get<Image>("Galerie/ImageFull").Sprite!.Name);

        gallery.setImage("1");
        var watch = Stopwatch.StartNew();
        // Running out of time just ends the loop; the assertion after it then fails and prints the
        // log.
        while (!player.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            _scene.Frame();
        }

        Assert.True(player.IsPlaying, string.Join('\n', _scene.Lines));
        Assert.True(video.ActiveSelf);
        // The sprite is cleared so that the earlier picture does not remain behind the video.
        Assert.Null(_scene.Get<Image>("Galerie/ImageFull").Sprite);

        // Going back to a thumbnail without a videoPath must undo both halves: the video is
        // stopped and hidden, and the picture returns.
        gallery.setImage("0");
        _scene.Frame();
        Assert.False(video.ActiveSelf);
        Assert.False(player.IsPlaying);
        Assert.Equal("owl", _scene.Get<Image>("Galerie/ImageFull").Sprite!.Name);
    }
}
