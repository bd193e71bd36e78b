using System.Collections.Concurrent;

namespace Pelorin.Engine.Web;

/// <summary>
/// Work handed to the main thread from other threads (web answers, SDK callbacks). The host drains it at the
/// start of every frame, before updates; work posted while draining waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>The thread that created the queue: the host's main thread.</summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Actions waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues <paramref name="action"/> for the next frame; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs the actions queued before this call, each guarded; answers how many ran.</summary>
    public int Drain()
    {
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception("main-thread work", ex); }
        }
        return ran;
    }
}
