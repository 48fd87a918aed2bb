/*
 * Start launches the decoder, and the constructor starts a thread whose Run loop turns pipe bytes
 * into samples for Put, while the caller drains them with Read. Both sides share the ring, its
 * start and its count under one lock; the two volatile flags are read outside it. Put waits on
 * that lock while the ring is full, and Read or Dispose pulses it awake.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Balade.Platform.Video;

/// <summary>
/// Runs ffmpeg on a video's sound track 0 from one moment on, as 16-bit stereo PCM, and reads it on a
/// thread of its own into a ring of about a second. A full ring stops the reading (and ffmpeg at its pipe),
/// so the sound is decoded at the pace the audio stream takes it.
/// </summary>
internal sealed class PcmReader : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly FfmpegProgram _program;
    private readonly short[] _ring = new short[SampleRate * Channels];
    private readonly object _lock = new();
    private readonly Thread _thread;
    private int _start;
    /// <summary>
    /// Samples held, counted in shorts: a full and an empty ring both have their write position at
    /// _start, so only this tells them apart.
    /// </summary>
    private int _count;
    private volatile bool _finished;
    private volatile bool _disposed;

    private PcmReader(FfmpegProgram program)
    {
        _program = program;
        _thread = new Thread(Run) { IsBackground = true, Name = "video sound" };
        _thread.Start();
    }

    /// <summary>
    /// Only the reading has ended; the ring may still hold samples for Read.
    /// </summary>
    public bool IsFinished => _finished;

    public int ProcessId => _program.Id;

    public static PcmReader Start(string fullPath, double fromSeconds)
    {
        var arguments = new List<string> { "-hide_banner", "-nostdin", "-v", "error", "-protocol_whitelist", "file" };
        if (fromSeconds > 0)
        {
            // Placed before "-i", the option seeks in the input instead of decoding and discarding
            // everything up to that moment.
            arguments.Add("-ss");
            arguments.Add(fromSeconds.ToString("0.######", CultureInfo.InvariantCulture));
        }

        arguments.AddRange(
        [
            "-i", FfmpegProgram.InputOf(fullPath),
            "-map", "0:a:0", "-vn", "-sn", "-dn",
            "-f", "s16le", "-acodec", "pcm_s16le",
            "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture),
            "pipe:1",
        ]);
        return new PcmReader(FfmpegProgram.Start("ffmpeg", arguments));
    }

    /// <summary>Moves up to <paramref name="destination"/>'s length of samples out of the ring (never waits); returns how many.</summary>
    public int Read(Span<short> destination)
    {
        lock (_lock)
        {
            var n = Math.Min(destination.Length, _count);
            // Takes whole stereo pairs only, since Put may leave an odd count: 7 samples held give
            // 6, and left and right never swap.
            n -= n % Channels;
            // Copies in two parts at the wrap: from 95000 in the ring of 96000, 2000 samples are
            // 1000 at the end and 1000 from index 0.
            var first = Math.Min(n, _ring.Length - _start);
            _ring.AsSpan(_start, first).CopyTo(destination);
            _ring.AsSpan(0, n - first).CopyTo(destination[first..]);
            _start = (_start + n) % _ring.Length;
            _count -= n;
            Monitor.PulseAll(_lock);
            return n;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the pulse, so a waiting Put wakes to see it; killing ffmpeg then ends a
        // blocked pipe read, and the thread can be joined.
        _disposed = true;
        lock (_lock)
        {
            Monitor.PulseAll(_lock);
        }

        _program.Dispose();
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        var bytes = new byte[16384];
        var carried = 0;
        try
        {
            var output = _program.Output;
            while (!_disposed)
            {
                var read = output.Read(bytes, carried, bytes.Length - carried);
                if (read <= 0)
                {
                    break;
                }

                var total = carried + read;
                // A read may split a sample: of 5 bytes, 4 are stored and the last moves to
                // bytes[0], where the next read continues after it.
                var whole = total - (total % 2);
                Put(MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole)));
                carried = total - whole;
                if (carried > 0)
                {
                    bytes[0] = bytes[whole];
                }
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            _finished = true;
        }
    }

    private void Put(ReadOnlySpan<short> samples)
    {
        while (!samples.IsEmpty && !_disposed)
        {
            lock (_lock)
            {
                while (_count == _ring.Length && !_disposed)
                {
                    Monitor.Wait(_lock);
                }

                // After a wake by Dispose the ring may still be full; n is then 0 and the outer
                // loop ends.
                var n = Math.Min(samples.Length, _ring.Length - _count);
                var end = (_start + _count) % _ring.Length;
                var first = Math.Min(n, _ring.Length - end);
                samples[..first].CopyTo(_ring.AsSpan(end));
                samples[first..n].CopyTo(_ring);
                _count += n;
                samples = samples[n..];
            }
        }
    }
}
