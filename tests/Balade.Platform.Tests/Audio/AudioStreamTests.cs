/*
 * Moves a SilentAudioStream through its states on a clock held in a local variable, checking its
 * position and the frames it asks for.
 */
using Balade.Platform.Audio;

namespace Balade.Platform.Tests.Audio;

public class AudioStreamTests
{
    [Fact]
    public void A_silent_stream_takes_samples_at_the_pace_of_its_clock_and_keeps_its_time()
    {
        var now = 10.0;
        var stream = new SilentAudioStream(1000, 2, () => now);
        Assert.Equal(0, stream.FramesWanted);

        stream.Play();

        // A fifth of a second ahead of what is heard, as a sound card's buffer.
        Assert.Equal(200, stream.FramesWanted);
        // Two shorts make one stereo frame, so this is 150 frames and leaves 200 - 150 = 50.
        stream.Write(new short[2 * 150]);
        Assert.Equal(50, stream.FramesWanted);
        // Just 50 of these 500 frames count: after 0.5 s the stream wants 500 + 200 - 200 = 500.
        stream.Write(new short[2 * 500]);
        Assert.Equal(0, stream.FramesWanted);

        now += 0.5;
        Assert.Equal(0.5, stream.Position, 9);
        Assert.Equal(500, stream.FramesWanted);

        stream.Pause();
        now += 1;
        Assert.Equal(0.5, stream.Position, 9);
        stream.Resume();
        now += 0.25;
        Assert.Equal(0.75, stream.Position, 9);

        stream.Stop();
        Assert.Equal((0.0, 0), (stream.Position, stream.FramesWanted));
    }
}
