/*
 * Checks how the manager plays, stops and mutes its one sound. The first class replaces the sound
 * loader with a scripted one, so a test decides in which frame and in which order clips arrive.
 * The second keeps the engine's loader and feeds it a WAV file written to a temporary folder,
 * which means waiting in real time for the load. The last covers the volume switch and the picture
 * on its button. Frames advance only when a test asks for them, so the timing rules can be stated
 * frame by frame.
 */
using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.UI;

namespace Balade.Tests.Services;

/// <summary>
/// The rules pinned here: the latest request wins, a stop is carried out one frame late, and a play
/// request made before then cancels it.
/// </summary>
public class SoundServicesTests
{
    /// <summary>
    /// The scripted loader is registered before any sound is requested, so the requests of these
    /// tests end up in its Pending list. The probe lets a test act inside Update or observe in
    /// LateUpdate.
    /// </summary>
    private static (ServicesScene Scene, ScriptedClipLoader Loader, FrameProbe Probe) Setup()
    {
        var scene = new ServicesScene();
        var loader = new ScriptedClipLoader();
        scene.Engine.Services.Set<ISoundClipLoader>(loader);
        var probe = scene.Create("Probe", scene.Root).AddComponent<FrameProbe>();
        return (scene, loader, probe);
    }

    [Fact]
    public void PlayFromPath_PlaysTheClipWhenItArrives_OnTheManagersOwnSource()
    {
        var (scene, loader, _) = Setup();
        // A variable from a deconstruction cannot be declared with using, so this second name is
        // what disposes the scene.
        using var _scene = scene;
        var clip = ServicesScene.Clip("grenouille");

        scene.Manager.playAudioFromPath("Sons/grenouille");
        // Nothing plays until the clip is delivered; the path reaches the loader once and
        // unchanged.
        Assert.False(scene.Manager.isAudioPlaying());
        Assert.Equal("Sons/grenouille", Assert.Single(loader.Pending).Path);

        scene.Frame();
        loader.Deliver("Sons/grenouille", clip);

        Assert.True(scene.Manager.isAudioPlaying());
        var source = Assert.Single(scene.Manager.GameObject.GetComponents<AudioSource>());
        Assert.Same(clip, source.Clip);
    }

    [Fact]
    public void OneSoundAtATime_ANewRequestStopsTheCurrentSoundAtOnce()
    {
        var (scene, loader, _) = Setup();
        using var _scene = scene;
        var first = ServicesScene.Clip("premier");
        var second = ServicesScene.Clip("second");
        scene.Manager.playAudioFromPath("Sons/premier");
        loader.Deliver("Sons/premier", first);

        scene.Frame();
        scene.Manager.playAudioFromPath("Sons/second");
        // The first sound falls silent at the request itself, before the second clip has arrived.
        Assert.False(scene.Manager.isAudioPlaying());

        loader.Deliver("Sons/second", second);
        Assert.True(scene.Manager.isAudioPlaying());
        Assert.Same(second, Assert.Single(scene.Manager.GameObject.GetComponents<AudioSource>()).Clip);
    }

    [Fact]
    public void StopSound_StopsAtTheEndOfTheFrameAfterTheRequest()
    {
        var (scene, loader, probe) = Setup();
        using var _scene = scene;
        scene.Manager.playAudioFromPath("Sons/vent");
        loader.Deliver("Sons/vent", ServicesScene.Clip("vent"));
        // One entry per frame, taken in LateUpdate, to show that the sound is still playing late
        // in the very frame that stops it.
        var playingInLateUpdate = new List<bool>();
        probe.OnLateUpdate = () => playingInLateUpdate.Add(scene.Manager.isAudioPlaying());

        // The probe clears OnUpdate before running it, so the stop is requested in the first frame
        // only.
        probe.OnUpdate = scene.Manager.stopSound;
        scene.Frame();
        Assert.True(scene.Manager.mStopSoundRequest);
        Assert.True(scene.Manager.isAudioPlaying());
        // The request itself logs this line as an error; the info line comes only with the real
        // stop, a frame later.
        Assert.Equal(["stopSoundAux"], scene.Captured.Errors);
        Assert.DoesNotContain("VexAppManager::stopSound", scene.Captured.Infos);

        scene.Frame();
        // Both LateUpdates saw the sound playing, yet it is silent once the second frame is over:
        // the stop falls between those two points.
        Assert.Equal([true, true], playingInLateUpdate);
        Assert.False(scene.Manager.isAudioPlaying());
        Assert.Contains("VexAppManager::stopSound", scene.Captured.Infos);
    }

    [Fact]
    public void PlayRequestBeforeTheSecondFrameEnd_CancelsThePendingStop()
    {
        var (scene, loader, probe) = Setup();
        using var _scene = scene;
        scene.Manager.playAudioFromPath("Sons/vent");
        loader.Deliver("Sons/vent", ServicesScene.Clip("vent"));

        probe.OnUpdate = scene.Manager.stopSound;
        scene.Frame();
        // This Update comes in the second frame, ahead of the point where the pending stop would
        // take effect, so the flag is cleared in time.
        probe.OnUpdate = () => scene.Manager.playAudioFromPath("Sons/pluie");
        scene.Frame();
        loader.Deliver("Sons/pluie", ServicesScene.Clip("pluie"));
        scene.Frames(3);

        Assert.True(scene.Manager.isAudioPlaying());
        Assert.False(scene.Manager.mStopSoundRequest);
        Assert.DoesNotContain("VexAppManager::stopSound", scene.Captured.Infos);
    }

    [Fact]
    public void StopRightAfterAPlayRequest_KeepsTheLoadingSoundFromStarting()
    {
        var (scene, loader, _) = Setup();
        using var _scene = scene;

        scene.Manager.playAudioFromPath("Sons/cloche");
        scene.Manager.stopSound();
        scene.Frames(3);
        // The clip arrives after the stop. The request flag is still raised, and the late clip
        // must not start.
        loader.Deliver("Sons/cloche", ServicesScene.Clip("cloche"));

        Assert.False(scene.Manager.isAudioPlaying());
        Assert.True(scene.Manager.mStopSoundRequest);
    }

    [Fact]
    public void StopThenPlayInTheSameFrame_PlaysTheNewSound()
    {
        var (scene, loader, _) = Setup();
        using var _scene = scene;
        // A clip given directly plays at once, without the loader, so there is a current sound to
        // stop.
        scene.Manager.playAudioFromClip(ServicesScene.Clip("ancien"));

        scene.Manager.stopSound();
        scene.Manager.playAudioFromPath("Sons/nouveau");
        scene.Frame();
        loader.Deliver("Sons/nouveau", ServicesScene.Clip("nouveau"));
        scene.Frames(3);

        Assert.True(scene.Manager.isAudioPlaying());
        Assert.Equal("nouveau", scene.Manager.GetComponent<AudioSource>()!.Clip!.Name);
    }

    [Fact]
    public void TwoQuickRequests_TheLatestIsHeard_WhicheverClipArrivesLast()
    {
        var (scene, loader, _) = Setup();
        using var _scene = scene;
        var second = ServicesScene.Clip("second");

        scene.Manager.playAudioFromPath("Sons/premier");
        scene.Manager.playAudioFromPath("Sons/second");
        // Delivered in reverse order: the older request's clip comes last and must be dropped, not
        // replace the newer one.
        loader.Deliver("Sons/second", second);
        scene.Frame();
        loader.Deliver("Sons/premier", ServicesScene.Clip("premier"));

        Assert.Same(second, scene.Manager.GetComponent<AudioSource>()!.Clip);
        Assert.True(scene.Manager.isAudioPlaying());
    }

    [Fact]
    public void PlayFromClip_ReplacesAPendingLoad_AndANullClipOnlyStops()
    {
        var (scene, loader, _) = Setup();
        using var _scene = scene;
        var direct = ServicesScene.Clip("direct");

        scene.Manager.playAudioFromPath("Sons/lent");
        scene.Manager.playAudioFromClip(direct);
        // The load asked for earlier completes after the direct clip has started, and is ignored.
        loader.Deliver("Sons/lent", ServicesScene.Clip("lent"));
        Assert.Same(direct, scene.Manager.GetComponent<AudioSource>()!.Clip);
        Assert.True(scene.Manager.isAudioPlaying());

        // Raised by hand to tell the two cases apart: a real clip clears the flag, while null
        // stops the sound and leaves the flag as it was.
        scene.Manager.mStopSoundRequest = true;
        scene.Manager.playAudioFromClip(null);
        Assert.False(scene.Manager.isAudioPlaying());
        Assert.True(scene.Manager.mStopSoundRequest);
    }

    [Fact]
    public void PlayFromClip_AfterAStopRequest_ClearsItAndKeepsPlaying()
    {
        var (scene, _, _) = Setup();
        using var _scene = scene;
        scene.Manager.playAudioFromClip(ServicesScene.Clip("voix"));

        scene.Manager.stopSound();
        scene.Manager.playAudioFromClip(ServicesScene.Clip("voix suivante"));
        scene.Frames(3);

        Assert.True(scene.Manager.isAudioPlaying());
        Assert.False(scene.Manager.mStopSoundRequest);
    }

    [Fact]
    public void WithoutAnySoundPlayed_TheManagerHasNoSource_AndIsNotPlaying()
    {
        var (scene, _, _) = Setup();
        using var _scene = scene;

        // A stop with nothing to stop neither creates a source nor logs the stop line.
        scene.Manager.stopSound();
        scene.Frames(3);

        Assert.False(scene.Manager.isAudioPlaying());
        Assert.Null(scene.Manager.GetComponent<AudioSource>());
        Assert.DoesNotContain("VexAppManager::stopSound", scene.Captured.Infos);
    }

    [Fact]
    public void SoundEnds_WhenTheClipsLengthHasPlayed()
    {
        var (scene, _, _) = Setup();
        using var _scene = scene;

        // The clip must outlast two frames but not four, so this length depends on the step of the
        // manual clock; change one and the other has to follow.
        scene.Manager.playAudioFromClip(ServicesScene.Clip("court", seconds: 0.12f));
        scene.Frames(2);
        Assert.True(scene.Manager.isAudioPlaying());

        scene.Frames(2);
        Assert.False(scene.Manager.isAudioPlaying());
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so each one gets its own folder from the
/// constructor and removes it in Dispose.
/// </summary>
public sealed class DefaultSoundLoaderTests : IDisposable
{
    private readonly string _builtin = Path.Combine(Path.GetTempPath(), "balade-sons-" + Guid.NewGuid().ToString("N"));

    public DefaultSoundLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_builtin, "Sons"));
        // 8000 samples at 8000 per second give the length of one second checked below.
        File.WriteAllBytes(Path.Combine(_builtin, "Sons", "oiseau.wav"), SilentWav(8000, 8000));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayFromPath_LoadsABuiltInSoundOverFrames_AndPlaysIt(bool throughTheResourceManager)
    {
        // Passing a root also turns off the program's own resources, so the temporary folder
        // supplies the built-in sounds.
        using var scene = new ServicesScene(builtinRoot: _builtin);
        WithResourceManager(scene, throughTheResourceManager);

        scene.Manager.playAudioFromPath("Sons/oiseau");
        Assert.False(scene.Manager.isAudioPlaying());
        FramesUntil(scene, () => scene.Manager.isAudioPlaying());

        var clip = scene.Manager.GetComponent<AudioSource>()!.Clip!;
        Assert.Equal(1f, clip.Length, 3);
        // This line is logged only on the way through the resource manager, which proves that each
        // case took the route it names.
        Assert.Equal(throughTheResourceManager, scene.Captured.Infos.Contains("StartDownload: Sons/oiseau"));
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void PlayFromPath_WithNothingAtThePath_LogsItAndPlaysNothing()
    {
        using var scene = new ServicesScene(builtinRoot: _builtin);
        WithResourceManager(scene, false);

        scene.Manager.playAudioFromPath("Sons/absent");
        // The load fails some frames after the request, so the test waits for the first error and
        // then checks that it is the only one.
        FramesUntil(scene, () => scene.Captured.Errors.Any());

        Assert.Equal("VexAppManager.playAudioFromPath: no sound found at 'Sons/absent'", Assert.Single(scene.Captured.Errors));
        Assert.False(scene.Manager.isAudioPlaying());
    }

    [Fact]
    public void ThroughTheResourceManager_ASoundFoundNowhere_PlaysNothing()
    {
        using var scene = new ServicesScene(builtinRoot: _builtin);
        WithResourceManager(scene, true);

        scene.Manager.playAudioFromPath("Sons/absent");
        // Silence gives no event to wait for, so a fixed 20 frames with short sleeps leave the
        // load time to finish.
        for (var i = 0; i < 20; i++)
        {
            scene.Frame();
            Thread.Sleep(2);
        }

        Assert.False(scene.Manager.isAudioPlaying());
    }

    /// <summary>
    /// The scene is disposed when the test method ends, before this runs, so the folder is deleted
    /// after its user is gone.
    /// </summary>
    public void Dispose() => Directory.Delete(_builtin, recursive: true);

    private static void WithResourceManager(ServicesScene scene, bool present)
    {
        // The static reference outlives a scene; without this reset, a manager left by another
        // test could serve the case that wants none.
        VexResourcesManager.mInstance = null;
        if (present)
        {
            scene.Create("VexResourcesManager").AddComponent<VexResourcesManager>();
        }
    }

    /// <summary>Ticks frames until the condition holds, letting the loader's worker run between them.</summary>
    private static void FramesUntil(ServicesScene scene, Func<bool> condition)
    {
        // At most 2000 rounds of at least 2 ms, so a load that never finishes fails after some
        // seconds and does not hang the run. The condition is evaluated once more at the end and
        // must still hold then.
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            scene.Frame();
            Thread.Sleep(2);
        }

        Assert.True(condition());
    }

    /// <summary>
    /// Writes a minimal PCM WAV file: mono with 8 bits per sample, so one sample is one byte and
    /// the sample count is also the data size.
    /// </summary>
    private static byte[] SilentWav(int sampleRate, int samples)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8.ToArray());
            // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format
            // chunk and 8 for the data header make 36, plus the samples.
            w.Write(36 + samples);
            w.Write("WAVEfmt "u8.ToArray());
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(sampleRate);
            // Bytes per second: equal to the sample rate, as each sample takes one byte.
            w.Write(sampleRate);
            w.Write((short)1);
            w.Write((short)8);
            w.Write("data"u8.ToArray());
            w.Write(samples);
            // 8-bit WAV samples are unsigned, so silence is the midpoint 128, not 0.
            w.Write(Enumerable.Repeat((byte)128, samples).ToArray());
        }

        return stream.ToArray();
    }
}

/// <summary>
/// The switch acts on the source that playing a sound creates, and on the button's picture when an
/// active object of that name is found.
/// </summary>
public class SwitchSoundVolumeTests
{
    [Fact]
    public void WithoutASource_NothingChanges()
    {
        using var scene = new ServicesScene();
        // The image starts without a sprite, so a null sprite afterwards shows that the picture
        // was left alone.
        var image = scene.Create(VexAppManager.SoundButtonName, scene.MainCanvas).AddComponent<Image>();

        scene.Manager.switchSoundVolume();

        Assert.Null(scene.Manager.GetComponent<AudioSource>());
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Toggles_BetweenSilenceAndFullVolume_WithTheMatchingBuiltInPicture()
    {
        using var scene = new ServicesScene();
        var image = scene.Create(VexAppManager.SoundButtonName, scene.MainCanvas).AddComponent<Image>();
        scene.Manager.playAudioFromClip(ServicesScene.Clip("ambiance"));
        var source = scene.Manager.GetComponent<AudioSource>()!;

        scene.Manager.switchSoundVolume();
        Assert.Equal(0f, source.Volume);
        Assert.NotNull(image.Sprite);
        // Comparing by reference relies on the loader returning the same sprite for the same path.
        Assert.Same(scene.Loader.Load<Sprite>(VexAppManager.SoundOffSprite), image.Sprite);

        scene.Manager.switchSoundVolume();
        Assert.Equal(1f, source.Volume);
        Assert.Same(scene.Loader.Load<Sprite>(VexAppManager.SoundOnSprite), image.Sprite);
        // Guards against both paths giving one picture, which would let the two checks above pass
        // for nothing.
        Assert.NotSame(scene.Loader.Load<Sprite>(VexAppManager.SoundOffSprite), image.Sprite);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void AHalfVolume_CountsAsSound_AndIsMuted()
    {
        using var scene = new ServicesScene();
        scene.Manager.playAudioFromClip(ServicesScene.Clip("ambiance"));
        var source = scene.Manager.GetComponent<AudioSource>()!;
        // 0.4 must go to 0, not up to 1: only silence is switched to full volume.
        source.Volume = 0.4f;

        scene.Manager.switchSoundVolume();

        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void AnInactiveSoundButton_IsNotFound_ButTheVolumeStillToggles()
    {
        using var scene = new ServicesScene();
        var image = scene.Create(VexAppManager.SoundButtonName, scene.MainCanvas, active: false).AddComponent<Image>();
        scene.Manager.playAudioFromClip(ServicesScene.Clip("ambiance"));

        scene.Manager.switchSoundVolume();

        Assert.Equal(0f, scene.Manager.GetComponent<AudioSource>()!.Volume);
        Assert.Null(image.Sprite);
    }
}
