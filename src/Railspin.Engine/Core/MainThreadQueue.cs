using System.Collections.Concurrent;

namespace Railspin.Engine;

/// <summary>
/// Work handed to the game thread from other threads (the advertising layer's callbacks, for
/// instance). Anything may post from any thread; the runtime runs what was posted once per frame,
/// right after the start steps, in the order it was posted. A failing action is logged and the
/// others still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Log _log;
    private volatile int _threadId;

    internal MainThreadQueue(Log log)
    {
        _log = log;
        _threadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>The managed id of the thread that runs the frames.</summary>
    public int ThreadId => _threadId;

    /// <summary>Actions posted and not yet run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues an action for the next frame of the game thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions posted before this call; those posted while they run wait for the next frame.</summary>
    internal void RunPending()
    {
        _threadId = Environment.CurrentManagedThreadId;
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _log.Exception(ex, "Main-thread action");
            }
        }
    }
}
