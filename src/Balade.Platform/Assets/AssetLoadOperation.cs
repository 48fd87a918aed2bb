using Balade.Platform.Scene;

namespace Balade.Platform.Assets;

/// <summary>
/// An asset being read and decoded on a worker thread. Once <see cref="IsDone"/>, read <see cref="Result"/>
/// on the main thread: the first read hands the asset to the registry (or takes the one already there).
/// </summary>
public sealed class AssetLoadOperation : IAsyncOperation
{
    private readonly Task<object?>? _work;
    private readonly Func<object?, object?>? _finish;
    private object? _result;
    private bool _finished;

    internal AssetLoadOperation(Func<object?> work, Func<object?, object?> finish)
    {
        _work = Task.Run(work);
        _finish = finish;
    }

    private AssetLoadOperation(object? result)
    {
        _result = result;
        _finished = true;
    }

    public bool IsDone => _finished || _work!.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset, or null while loading and when nothing could be loaded.</summary>
    public object? Result
    {
        get
        {
            if (!_finished && _work!.IsCompleted)
            {
                _finished = true;
                _result = _finish!(_work.IsCompletedSuccessfully ? _work.Result : null);
            }

            return _result;
        }
    }

    public Asset? Asset => Result as Asset;

    internal static AssetLoadOperation Completed(object? result) => new(result);
}
