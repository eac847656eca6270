using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>A bundle load running on a worker thread; a routine can wait on it.</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    private readonly Task<Bundle?> _task;

    /// <summary>A request for a load already running as <paramref name="task"/> (a load of one's own, or a test's).</summary>
    public BundleLoadRequest(Task<Bundle?> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _task = task;
    }

    /// <summary>True once the load has finished, whether or not it gave a bundle.</summary>
    public override bool IsDone => _task.IsCompleted;

    /// <summary>The loaded bundle once done; null while loading and when the load failed.</summary>
    public Bundle? Bundle => _task.IsCompletedSuccessfully ? _task.Result : null;
}
