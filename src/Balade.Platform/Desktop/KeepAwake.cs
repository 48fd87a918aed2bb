namespace Balade.Platform.Desktop;

/// <summary>How long the screen may stay idle before the system dims or locks it.</summary>
public enum SleepTimeout
{
    /// <summary>The system's own setting.</summary>
    SystemSetting,

    /// <summary>The screen stays on while the app runs.</summary>
    NeverSleep,
}

/// <summary>
/// The app's wish about the screen's sleep time-out, kept in the engine's services. A window backend that
/// can hold the screen awake follows <see cref="Timeout"/> (and <see cref="Changed"/>); headless, the
/// wish is only recorded.
/// </summary>
public sealed class KeepAwake
{
    private SleepTimeout _timeout = SleepTimeout.SystemSetting;

    public SleepTimeout Timeout
    {
        get => _timeout;
        set
        {
            LastSetFrame = Frame?.Invoke() ?? LastSetFrame;
            if (_timeout == value)
            {
                return;
            }

            _timeout = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>The frame in which <see cref="Timeout"/> was last set (-1 before that), when a frame counter is given.</summary>
    public long LastSetFrame { get; private set; } = -1;

    /// <summary>Reads the current frame number, for <see cref="LastSetFrame"/>.</summary>
    public Func<long>? Frame { get; init; }

    public event Action<SleepTimeout>? Changed;

    /// <summary>The engine's wish; an engine whose wish was removed from its services throws, naming it.</summary>
    public static KeepAwake For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Require<KeepAwake>(EngineSubsystems.InstalledBy);
    }

    internal static KeepAwake Install(Engine engine)
    {
        var service = engine.Services.Get<KeepAwake>();
        if (service is null)
        {
            service = new KeepAwake { Frame = () => engine.Time.FrameCount };
            engine.Services.Set(service);
        }

        return service;
    }
}
