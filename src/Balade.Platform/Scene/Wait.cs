using System.Collections;

namespace Balade.Platform.Scene;

/// <summary>Something that completes in the background and is polled once a frame (a download, a load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }
}

/// <summary>
/// What a routine yields to say how long it waits. Yielding null, like <see cref="NextFrame"/>, waits one frame.
/// Every wait but <see cref="EndOfFrame"/> is first looked at in the frame after the one it was yielded in.
/// </summary>
public abstract class Wait
{
    public static Wait NextFrame { get; } = new FramesWait(1);

    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    public static Wait Frames(int count) => new FramesWait(Math.Max(1, count));

    /// <summary>Waits until the frame time has advanced by at least <paramref name="seconds"/>.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>Waits on the real clock, whatever the frame times are.</summary>
    public static Wait RealtimeSeconds(double seconds) => new SecondsWait(seconds, realtime: true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    public static Wait For(IAsyncOperation operation) => new AsyncWait(operation);

    /// <summary>Runs <paramref name="nested"/> as a child routine and waits for it to end; it stops with its parent.</summary>
    public static Wait For(IEnumerator<Wait?> nested) => new NestedWait(nested);
}

internal sealed class FramesWait(int count) : Wait
{
    public int Count { get; } = count;
}

internal sealed class EndOfFrameWait : Wait
{
}

internal sealed class SecondsWait(double seconds, bool realtime) : Wait
{
    public double Duration { get; } = seconds;

    public bool Realtime { get; } = realtime;
}

internal sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
{
    public bool IsSatisfied() => condition() == expected;
}

internal sealed class AsyncWait(IAsyncOperation operation) : Wait
{
    public IAsyncOperation Operation { get; } = operation;
}

internal sealed class NestedWait(IEnumerator<Wait?> body) : Wait
{
    public IEnumerator<Wait?> Body { get; } = body;
}

/// <summary>Lets routines be written as plain iterators that yield waits, nulls or nested iterators.</summary>
internal static class WaitAdapter
{
    public static IEnumerator<Wait?> Adapt(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            yield return routine.Current switch
            {
                null => null,
                Wait w => w,
                IEnumerator<Wait?> nested => Wait.For(nested),
                IEnumerator nested => Wait.For(Adapt(nested)),
                IAsyncOperation op => Wait.For(op),
                var other => throw new InvalidOperationException($"A routine yielded {other.GetType().Name}, which is not a wait."),
            };
        }
    }
}
