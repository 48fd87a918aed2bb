/*
 * Checks when the stand-by video appears, what it does to the screens beneath it and how a press
 * ends it. Kiosque builds a kiosk whose film carries the AnimStandBy animation, and Press, Frames
 * and Until then move the scene on. Two clocks are at work: the scene advances 0.05 s a frame,
 * while the video decodes in real time. Delays are therefore counted in frames, and video states
 * are waited for with Until.
 */
using System.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.UI;
using Balade.Platform.Video;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The kiosk's attract video (the stand-by animation on a video element), headless, 0.05 s a frame.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicStandByTests : IDisposable
{
    private const string Kiosk = "Kiosque";
    private const string Film = Kiosk + "/Veille/Film";

    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private void Kiosque(string delay)
    {
        // The film is in place before the scene starts, since the video element looks for it while
        // the scene is running.
        ClassicVideos.CopyTo(_scene.DataFolder, "FR", "videos/film.mkv", ClassicVideos.Numbered);
        _scene.Layers(Kiosk, $"""
            <Layer name="{Kiosk}" type="MultipleLayer" loadAtStartup="first">
              <UIElem name="Veille" type="Panel">
                <UIElem name="Film" type="Video" width="64" height="36" videoPath="videos/film.mkv" isLooping="true" playAtStartup="false" animation="AnimStandBy{delay}"/>
              </UIElem>
              <Layer name="FicheAccueil" type="SimpleLayer"/>
              <Layer name="Autre" type="SimpleLayer"/>
            </Layer>
            <Layer name="Popup" type="SimpleLayer"/>
            """);
        _scene.Start();
    }

    /// <summary>
    /// Veille is a panel rather than a screen and stays in the kiosk throughout, so it is left out
    /// of the comparison.
    /// </summary>
    private List<string> Screens() => [.. _scene.Children(Kiosk).Where(n => n != "Veille")];

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The video decodes in the background at its own pace: frames are given it time to.
            Thread.Sleep(3);
            _scene.Frame();
        }
    }

    private void Press()
    {
        // Button down and button up get a frame each; without a frame between them the scene would
        // not see the button held.
        _scene.Host.Input.SetMouseButton(MouseButton.Left, true);
        _scene.Frame();
        _scene.Host.Input.SetMouseButton(MouseButton.Left, false);
        _scene.Frame();
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is real time, because the number of frames needed depends on how fast the
            // decoder runs.
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                Assert.Fail($"no {what}; log:\n{string.Join('\n', _scene.Lines.TakeLast(30))}");
            }

            Frames(1);
        }
    }

    [ClassicVideoFact]
    public void Left_alone_the_kiosk_shows_its_attract_video_goes_home_beneath_it_and_a_press_hides_it()
    {
        Kiosque(":2");
        var image = _scene.Get<RawImage>(Film);
        var player = _scene.Get<VideoPlayer>(Film);
        var standBy = _scene.Get<AnimStandBy>(Film);
        _scene.Get<VexMultipleLayer>(Kiosk).closeAndLoadLayer("Autre");
        _scene.App.mMainCanvasObj!.GetComponent<VexMultipleLayer>()!.loadLayer("Popup");
        // Eight frames are 0.4 s: enough for the closed FicheAccueil to go after its delay, and
        // well short of the 2 s stand-by.
        Frames(8);
        Assert.Equal(["Autre"], Screens());
        Assert.Equal(["App", Kiosk, "Popup"], _scene.Children(""));
        Assert.False(image.Enabled);
        Assert.False(player.IsPlaying);

        Until(() => image.Enabled, "stand-by");
        Assert.True(_scene.Clock.Now >= 2, $"the stand-by started after {_scene.Clock.Now} s");
        Until(() => player.IsPlaying, "the attract video playing");
        Frames(8);

        Assert.Equal(["FicheAccueil"], Screens());
        Assert.Equal(["App", Kiosk], _scene.Children(""));
        // Last among its siblings means drawn on top, so visitors do not see the screens change
        // under the film.
        Assert.Equal("Veille", _scene.Children(Kiosk)[^1]);
        Assert.True(standBy.isStandingBy());
        Assert.True(_scene.Get<VexVideo>(Film).mMustLooping);

        Press();
        Assert.False(image.Enabled);
        Assert.False(player.IsPlaying);
        // Thirty frames are 1.5 s, below the 2 s delay, so the film must still be hidden.
        Frames(30);
        Assert.False(image.Enabled);

        // A press while it waits starts the count again.
        Press();
        // About 3.2 s have passed since the first press but only 1.6 s since this one, so a count
        // that had not restarted would show the film by now.
        Frames(30);
        Assert.False(image.Enabled);
        Until(() => image.Enabled, "the stand-by again");
        Until(() => player.IsPlaying, "the attract video playing again");
        Assert.Empty(_scene.Errors);
    }

    /// <summary>
    /// A missing number gives 10 s silently; text or a negative number gives the same 10 s with a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("", 10f, false)]
    [InlineData(":30", 30f, false)]
    [InlineData(":0.5", 0.5f, false)]
    [InlineData(":abc", 10f, true)]
    [InlineData(":-4", 10f, true)]
    public void The_number_after_AnimStandBy_is_the_delay_in_seconds(string parameter, float delay, bool warned)
    {
        Kiosque(parameter);

        Assert.Equal(delay, _scene.Get<AnimStandBy>(Film).mDelayBeforeStandBy);
        Assert.Equal(warned, _scene.Warnings.Any(w => w.StartsWith("AnimStandBy.initAnimation:", StringComparison.Ordinal)));
    }
}
