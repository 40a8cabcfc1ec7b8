namespace Plorvex.Platform.Navigation;

/// <summary>A bake running on a worker thread; a scene builder's loading work yields on <see cref="Wait"/>.</summary>
public sealed class NavigationBakeOperation
{
    private readonly Task<NavigationSurface> _task;
    private readonly StrongBox _progress;

    internal NavigationBakeOperation(Task<NavigationSurface> task, StrongBox progress)
    {
        _task = task;
        _progress = progress;
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>0 to 1, how much of the grid has been made.</summary>
    public float Progress => _task.IsCompleted ? 1f : Volatile.Read(ref _progress.Value);

    /// <summary>Yields the load fraction from <paramref name="from"/> to <paramref name="to"/> each frame until the bake ends.</summary>
    public IEnumerable<float> Wait(float from = 0f, float to = 1f)
    {
        while (!_task.IsCompleted)
        {
            yield return from + (to - from) * Progress;
        }
        yield return to;
    }

    /// <summary>Blocks until the bake ends (it is already running; a fixed step that needs it cannot go on without it).</summary>
    internal void Finish() => ((IAsyncResult)_task).AsyncWaitHandle.WaitOne();

    /// <summary>The baked surface, or false and the failure if the bake failed.</summary>
    public bool TryGetSurface(out NavigationSurface? surface, out Exception? error)
    {
        if (!_task.IsCompleted)
        {
            throw new InvalidOperationException("The bake has not finished; yield on Wait() first.");
        }
        if (_task.IsCompletedSuccessfully)
        {
            surface = _task.Result;
            error = null;
            return true;
        }
        surface = null;
        error = _task.Exception?.GetBaseException() ?? new OperationCanceledException("The bake was cancelled.");
        return false;
    }

    /// <summary>A float shared with the worker that reports progress.</summary>
    internal sealed class StrongBox
    {
        public float Value;
    }
}
