using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Diagnostics;
using Balade.Platform.Raylib.Audio;
using Balade.Platform.Scene;

namespace Balade.Platform.Tests.Audio;

/// <summary>
/// The window's sound device, on whatever this machine has: a sound card (or a null sink) gives the
/// raylib device, none gives the silent one. Either way a sound lasts its clip's length on the engine's clock.
/// </summary>
public class RaylibAudioDeviceTests
{
    [Fact]
    public void Sounds_last_their_clip_length_with_or_without_a_sound_card()
    {
        var clock = new ManualClock();
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        var engine = new Engine(clock, log);
        var device = RaylibAudioDevice.Open(engine);
        try
        {
            Assert.Same(device, engine.Services.Get<IAudioDevice>());
            Assert.Equal(device is RaylibAudioDevice, device.IsAudible);
            if (!device.IsAudible)
            {
                Assert.Contains("RaylibAudioDevice.Open: no sound device could be opened; sounds play silent.", sink.Warnings);
            }

            engine.Tick();
            var sources = new List<AudioSource>();
            foreach (var (file, ext) in new[] { ("tone-0.5s.wav", ".wav"), ("tone-0.6s.mp3", ".mp3") })
            {
                var source = new SceneObject(engine, file).AddComponent<AudioSource>();
                source.Clip = AudioClipDecoder.Decode(AudioFixtures.Read(file), file, ext);
                source.Play();
                sources.Add(source);
            }

            // Bytes that are no sound: nothing can be heard, but the clip's time still runs.
            var broken = new SceneObject(engine, "broken").AddComponent<AudioSource>();
            broken.Clip = new AudioClip([1, 2, 3, 4], ".ogg", 0.55f) { Name = "broken" };
            broken.Play();

            var states = new List<(bool Wav, bool Mp3, bool Broken)>();
            foreach (var t in new[] { 0.45, 0.07, 0.06, 0.04 })
            {
                clock.Advance(t);
                engine.Tick();
                states.Add((sources[0].IsPlaying, sources[1].IsPlaying, broken.IsPlaying));
            }

            // At 0.45, 0.52, 0.58 and 0.62 s: the WAV ends at 0.5, the broken clip at 0.55, the MP3 at 0.6.
            Assert.Equal([(true, true, true), (false, true, true), (false, true, false), (false, false, false)], states);
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
    }
}
