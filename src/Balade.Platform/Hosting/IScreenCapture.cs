using Balade.Platform.Scene;

namespace Balade.Platform.Hosting;

/// <summary>
/// Saves what the window shows to a PNG file. A host with a window sets it in <c>engine.Services</c>;
/// automation (the screenshot step, the last-frame screenshot) calls it.
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Writes the current frame to <paramref name="path"/> (a PNG file, exactly that path; missing folders
    /// are created) once everything in the frame has been drawn, at the end of the frame. The returned
    /// operation is done when the file is written or the capture failed.
    /// </summary>
    ScreenCaptureOperation Capture(string path);
}

/// <summary>One pending or finished screen capture.</summary>
public sealed class ScreenCaptureOperation : IAsyncOperation
{
    public ScreenCaptureOperation(string path) => Path = path ?? throw new ArgumentNullException(nameof(path));

    public string Path { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    public bool Succeeded { get; private set; }

    /// <summary>Why the capture failed; null when it succeeded or is still pending.</summary>
    public string? Error { get; private set; }

    public void Complete() => Finish(true, null);

    public void Fail(string error) => Finish(false, error);

    private void Finish(bool succeeded, string? error)
    {
        if (IsDone)
        {
            return;
        }

        Succeeded = succeeded;
        Error = error;
        IsDone = true;
    }
}
