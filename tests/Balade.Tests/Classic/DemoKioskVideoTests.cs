/*
 * Plays the demo kiosk's films and its attract video with real decoding, so time here is
 * wall-clock time and not a number of frames. The constructor installs the demo, shortens the
 * attract delay in the installed config.xml and only then starts the scene. The single test goes
 * from film to film, seeks, enters and leaves fullscreen, then stays idle until the attract video
 * appears and dismisses it with a pointer press. Until runs frames while it waits for playback,
 * and Press adds the pointer input that a direct button call lacks.
 */
using System.Diagnostics;
using Balade.Platform.Assets;
using Balade.Platform.Input;
using Balade.Platform.UI;
using Balade.Platform.Video;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>
/// The demo kiosk's films and attract video, headless: its config.xml as installed, with the attract delay
/// shortened from 60 to 8 seconds in the file, as a visitor centre would set it.
/// </summary>
[Collection(ClassicCollection.Name)]
public sealed class DemoKioskVideoTests : IDisposable
{
    private const string Kiosk = "Kiosque";
    private const string Films = Kiosk + "/Films";
    private const string Video = Films + "/ImageFull/Video";
    private const string Attract = Kiosk + "/Veille/Film";

    private readonly ClassicScene _scene = new();

    public DemoKioskVideoTests()
    {
        Directory.Delete(_scene.DataFolder);
        Assert.True(ClassicInstall.EnsureInstalled(_scene.DataRoot, ClassicInstall.BuiltinDemoFolder(BuiltinResources.DefaultRoot), "config.xml", _scene.Log));
        var config = Path.Combine(_scene.DataFolder, "config.xml");
        var text = File.ReadAllText(config);
        // Replace returns the text unchanged when it finds nothing. Without this check a reworded
        // config would keep its 60 seconds, and the wait for the attract video would fail at the
        // 40-second limit with a misleading message.
        Assert.Contains("animation=\"AnimStandBy:60\"", text, StringComparison.Ordinal);
        File.WriteAllText(config, text.Replace("animation=\"AnimStandBy:60\"", "animation=\"AnimStandBy:8\"", StringComparison.Ordinal));
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before any frame runs, so one that already holds costs nothing.
        // Otherwise each turn sleeps 3 ms, to let real time pass, and runs one frame; after 40
        // seconds the test fails with the last 30 log lines.
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(40))
            {
                Assert.Fail($"no {what}; log:\n{string.Join('\n', _scene.Lines.TakeLast(30))}");
            }

            Thread.Sleep(3);
            _scene.Frame();
        }
    }

    // A visitor's press: the button's actions, and the pointer going down that the attract mode counts.
    private void Press(string path)
    {
        _scene.Get<VexButton>(path).press();
        PointerDown();
        _scene.Frames(8);
    }

    private void PointerDown()
    {
        // Down and up are set in separate frames so that the scene sees the button held for one
        // whole frame. No position is set, so the pointer stays where it was.
        _scene.Host.Input.SetMouseButton(MouseButton.Left, true);
        _scene.Frame();
        _scene.Host.Input.SetMouseButton(MouseButton.Left, false);
        _scene.Frame();
    }

    [ClassicVideoFact]
    public void The_films_play_from_their_thumbnails_seek_from_the_slider_go_fullscreen_and_the_kiosk_falls_back_to_its_attract_video()
    {
        Press(Kiosk + "/FicheAccueil/Films");
        // The same player serves all three films and only its Source changes. The reference is
        // kept to the end, where it must report itself destroyed.
        var player = _scene.Get<VideoPlayer>(Video);
        Until(() => player.IsPlaying, "the first film");
        Assert.EndsWith(Path.Combine("FR", "videos", "balade_solvanes.mp4"), player.Source, StringComparison.Ordinal);
        Assert.Equal(1, player.AudioTrackCount);

        Press(Films + "/Image1");
        // IsPlaying may still be true for the previous film, so the source is checked with it.
        Until(() => player.IsPlaying && player.Source.EndsWith("survol_solvanes.mp4", StringComparison.Ordinal), "the flight");
        Press(Films + "/Image2");
        Until(() => player.IsPlaying && player.Source.EndsWith("faune_solvanes.webm", StringComparison.Ordinal), "the WebM film");
        Assert.Equal(0.5f, _scene.Get<Image>(Films + "/Image2").Color.A);

        _scene.Get<Slider>(Video + "/Slider").Value = 0.5f;
        // Half the slider must land on the middle frame or the one before it: with 300 frames, 149
        // or 150. No frame is run in between, so the seek has to show in Frame at once.
        Assert.InRange(player.Frame, (player.FrameCount / 2) - 1, player.FrameCount / 2);

        var button = _scene.Get<Button>(Video + "/FullscreenButton");
        button.OnClick.Invoke();
        PointerDown();
        // In fullscreen ImageFull is found from the root instead of below Films; the second click
        // must bring it back to its old path.
        Assert.NotNull(_scene.Find("ImageFull/Video"));
        button.OnClick.Invoke();
        _scene.Frame();
        Assert.NotNull(_scene.Find(Video));

        // Left alone for the delay of config.xml, the kiosk shows its attract video over the home screen.
        var attract = _scene.Get<RawImage>(Attract);
        Assert.False(attract.Enabled);
        Until(() => attract.Enabled, "the attract video");
        Until(() => _scene.Get<VideoPlayer>(Attract).IsPlaying, "the attract video playing");
        _scene.Frames(8);
        // The idle kiosk has also closed Films and returned to the home screen, with Veille beside
        // it. The eight frames before this let the closed screen be removed.
        Assert.Equal(["FicheAccueil", "Veille"], _scene.Children(Kiosk));
        Assert.True(player.IsDestroyed, "the film of the closed screen is still there");

        PointerDown();
        Assert.False(attract.Enabled);
        Assert.False(_scene.Get<VideoPlayer>(Attract).IsPlaying);
        Assert.Empty(_scene.Errors);
    }
}
