using Pelorin.Engine;

namespace Pelorin.Sdk.Core;

/// <summary>
/// The SDK's own callback thread. Vendor SDKs raise their events from such a thread, not the game's main
/// thread; the main thread hands each frame's due events over in one batch. Handlers only set state, so they
/// run in microseconds; an exception in one is logged and the next still runs.
/// </summary>
internal sealed class SdkWorker : IDisposable
{
    readonly object _gate = new();
    readonly Queue<Action> _queue = new();
    readonly Thread _thread;
    long _handed;
    long _finished;
    bool _stopping;

    public SdkWorker()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "pelorin-sdk-events" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Queues one event for the worker.</summary>
    public void Enqueue(Action raise)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _queue.Enqueue(raise);
            _handed++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every event handed so far has run, at most <paramref name="timeoutMs"/>. Used under a fixed
    /// step, so a simulated run sees each event in the same frame every time.
    /// </summary>
    public bool WaitIdle(int timeoutMs)
    {
        var deadline = LockDeadline.After(timeoutMs);
        lock (_gate)
        {
            while (_finished < _handed)
                if (!LockDeadline.Wait(_gate, deadline)) return false;
        }
        return true;
    }

    void Loop()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                next = _queue.Dequeue();
            }
            try { next(); }
            catch (Exception ex) { Log.Exception("SDK event handler", ex); }
            lock (_gate)
            {
                _finished++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(2000);
    }
}
