namespace Realm.Engine.Routines;

/// <summary>Work that finishes over frames; a routine may yield it to wait until <see cref="IsDone"/>.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Runs when the operation completes (at once when it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>An operation completed by its owner's code (tests, loaders that finish on a worker's hand-over).</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Report(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
    public void Finish() => Complete();
}
