namespace Balade.Platform.Audio;

/// <summary>
/// Where a voice is in its clip, computed from a clock rather than read from the hardware: a sound
/// device may have no clock at all (a null sink ends a one-second sound at once), and a silent
/// machine must still end a sound when it would have ended.
/// </summary>
public sealed class AudioTimeline
{
    private readonly Func<double> _now;
    private State _state;
    private double _startedAt;
    private double _heldPosition;

    public AudioTimeline(double length, Func<double> now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _now = now ?? throw new ArgumentNullException(nameof(now));
    }

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    public double Length { get; }

    public bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            Settle();
            return _state == State.Playing;
        }
    }

    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip; 0 once stopped or ended.</summary>
    public double Position
    {
        get
        {
            Settle();
            return _state switch
            {
                State.Playing => Wrap(_now() - _startedAt),
                _ => _heldPosition,
            };
        }

        set
        {
            var p = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Length);
            Settle();
            if (_state == State.Playing)
            {
                _startedAt = _now() - p;
            }
            else
            {
                _heldPosition = p;
            }
        }
    }

    public void Play()
    {
        var from = _state == State.Stopped ? _heldPosition : 0;
        _startedAt = _now() - from;
        _heldPosition = 0;
        _state = State.Playing;
        Settle();
    }

    public void Stop()
    {
        _state = State.Stopped;
        _heldPosition = 0;
    }

    public void Pause()
    {
        Settle();
        if (_state == State.Playing)
        {
            _heldPosition = Wrap(_now() - _startedAt);
            _state = State.Paused;
        }
    }

    public void Resume()
    {
        if (_state == State.Paused)
        {
            _startedAt = _now() - _heldPosition;
            _heldPosition = 0;
            _state = State.Playing;
        }
    }

    private double Wrap(double elapsed)
    {
        if (elapsed <= 0)
        {
            return 0;
        }

        return Loop && Length > 0 ? elapsed % Length : Math.Min(elapsed, Length);
    }

    // A clip that has run to its end stops by itself; a looping clip never does (unless it is empty).
    private void Settle()
    {
        if (_state != State.Playing)
        {
            return;
        }

        var ended = Loop ? Length <= 0 : _now() - _startedAt >= Length;
        if (ended)
        {
            _state = State.Stopped;
            _heldPosition = 0;
        }
    }
}
