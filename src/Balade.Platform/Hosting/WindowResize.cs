namespace Balade.Platform.Hosting;

/// <summary>
/// Asks the host for another window size (automation's resize step). A host that can resize sets one in
/// <c>engine.Services</c>; the new size shows in the <see cref="Input.Display"/> once the host has applied
/// it, which may take a frame or more.
/// </summary>
public sealed class WindowResize(Action<int, int> apply)
{
    /// <summary>The largest side a request may ask for, in pixels.</summary>
    public const int MaxSide = 8192;

    private readonly Action<int, int> _apply = apply ?? throw new ArgumentNullException(nameof(apply));

    public void Request(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        _apply(width, height);
    }
}
