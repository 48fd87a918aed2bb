namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// What the backend holds on the GPU, so the host can free all of it before the window (and its GL
/// context) goes away, and so a release asked from another thread waits for the render thread.
/// </summary>
internal sealed class GpuResources
{
    private readonly HashSet<GpuResource> _live = [];
    private readonly Queue<GpuResource> _pendingUnloads = new();
    private readonly Lock _lock = new();
    private readonly int _renderThread = Environment.CurrentManagedThreadId;
    private long _freedBytes;

    /// <summary>False once the window has closed: nothing may be uploaded or unloaded any more.</summary>
    public bool IsOpen { get; private set; } = true;

    public int LiveCount
    {
        get
        {
            lock (_lock)
            {
                return _live.Count;
            }
        }
    }

    /// <summary>Counts the bytes of GPU memory an unload gave back (render thread only).</summary>
    internal void NoteFreed(long bytes) => _freedBytes += bytes;

    /// <summary>True, and the count starts again, once at least <paramref name="atLeast"/> bytes were freed since the last time.</summary>
    internal bool TakeFreedBytes(long atLeast)
    {
        if (_freedBytes < atLeast)
        {
            return false;
        }

        _freedBytes = 0;
        return true;
    }

    internal bool OnRenderThread => Environment.CurrentManagedThreadId == _renderThread;

    internal void Track(GpuResource resource)
    {
        lock (_lock)
        {
            _live.Add(resource);
        }
    }

    internal void Release(GpuResource resource)
    {
        lock (_lock)
        {
            if (!_live.Remove(resource))
            {
                return;
            }

            if (!OnRenderThread)
            {
                _pendingUnloads.Enqueue(resource);
                return;
            }
        }

        if (IsOpen)
        {
            resource.Unload();
        }
    }

    /// <summary>Unloads what other threads released. The host calls it at the start of each frame.</summary>
    public void FlushPending()
    {
        while (true)
        {
            GpuResource next;
            lock (_lock)
            {
                if (!_pendingUnloads.TryDequeue(out next!))
                {
                    return;
                }
            }

            if (IsOpen)
            {
                next.Unload();
            }
        }
    }

    /// <summary>Unloads everything still held; afterwards every wrapper's Dispose does nothing.</summary>
    public void Close()
    {
        GpuResource[] all;
        lock (_lock)
        {
            all = [.. _live, .. _pendingUnloads];
            _live.Clear();
            _pendingUnloads.Clear();
        }

        foreach (var r in all)
        {
            r.MarkDisposed();
            if (IsOpen)
            {
                r.Unload();
            }
        }

        IsOpen = false;
    }
}

/// <summary>A backend object kept in <c>Asset.Native</c>; disposing it frees the GPU side.</summary>
internal abstract class GpuResource : IDisposable
{
    protected GpuResource(GpuResources owner)
    {
        Owner = owner;
        owner.Track(this);
    }

    public bool IsDisposed { get; private set; }

    protected GpuResources Owner { get; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Owner.Release(this);
        GC.SuppressFinalize(this);
    }

    internal void MarkDisposed() => IsDisposed = true;

    /// <summary>Frees the GPU side; runs on the render thread while the window is open.</summary>
    protected internal abstract void Unload();
}
