/*
 * Starts the unpacking in the constructor and hands itself to it as the progress sink, so a caller
 * only polls; failures end up in Error rather than being thrown.
 */
namespace Balade.Platform.Storage;

/// <summary>An archive being unpacked by <see cref="SafeZip"/> on a worker thread.</summary>
public sealed class SafeZipOperation : Balade.Platform.Scene.IAsyncOperation, IProgress<float>
{
    private readonly Task _task;
    private float _progress;

    internal SafeZipOperation(string archivePath, string targetFolder, ZipReplaceMode mode)
    {
        ArchivePath = archivePath;
        _task = Task.Run(() =>
        {
            try
            {
                SafeZip.ExtractToDirectory(archivePath, targetFolder, this, mode);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error = e.Message;
            }
            catch (Exception e)
            {
                // Catching everything else keeps the task from faulting unobserved; the type name
                // is added because such messages may not explain themselves.
                Error = $"Archive '{archivePath}': {e.GetType().Name}: {e.Message}";
            }
        });
    }

    public string ArchivePath { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>
    /// Stays at or below 0.999 while copying and reaches 1 only after the swap; a failure leaves
    /// the last value.
    /// </summary>
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>Empty on success (and while running); otherwise why the archive was not unpacked.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>
    /// IsDone is tested first because Error is also empty while running.
    /// </summary>
    public bool Succeeded => IsDone && Error.Length == 0;

    void IProgress<float>.Report(float value) => Volatile.Write(ref _progress, value);
}
