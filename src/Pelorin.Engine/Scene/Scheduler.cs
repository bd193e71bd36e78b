using System.Collections;

namespace Pelorin.Engine.Scene;

/// <summary>A wait inside a routine, in seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A wait inside a routine, in seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Cancels scheduled work; a default handle cancels nothing.</summary>
public readonly struct ScheduledHandle
{
    readonly Scheduler.Entry? _entry;
    readonly int _generation;

    internal ScheduledHandle(Scheduler.Entry entry)
    {
        _entry = entry;
        _generation = entry.Generation;
    }

    public bool IsPending => _entry != null && _entry.Generation == _generation && _entry.Live;

    public void Cancel()
    {
        if (IsPending) _entry!.Live = false;
    }
}

/// <summary>
/// The scheduler of timed routines: coroutines, delayed calls and once-only calls, run on the main thread during
/// the update of the object it is attached to. Times follow the host's clocks, never the wall clock.
/// </summary>
public sealed class Scheduler : Component
{
    internal sealed class Entry
    {
        public int Generation;
        public bool Live;
        public bool RealTime;
        public double DueAt;
        public Action? Call;
        public Action<object?>? StateCall;
        public object? State;
        public IEnumerator? Routine;
        public string? OnceKey;
    }

    readonly List<Entry> _active = new();
    readonly Stack<Entry> _free = new();

    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].Live) n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="call"/> after <paramref name="seconds"/> of game time.</summary>
    public ScheduledHandle Delay(double seconds, Action call) => Add(seconds, false, call, null, null, null, null);

    /// <summary>Allocation-free form: the state is handed back to the callback.</summary>
    public ScheduledHandle Delay(double seconds, Action<object?> call, object? state) => Add(seconds, false, null, call, state, null, null);

    /// <summary>Runs <paramref name="call"/> after <paramref name="seconds"/> of real time.</summary>
    public ScheduledHandle DelayRealtime(double seconds, Action call) => Add(seconds, true, call, null, null, null, null);

    /// <summary>Schedules a call unless one with the same key is still pending; then the pending one is kept.</summary>
    public ScheduledHandle AddOnce(string key, double seconds, Action call)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Live && _active[i].OnceKey == key) return new ScheduledHandle(_active[i]);
        return Add(seconds, false, call, null, null, null, key);
    }

    /// <summary>Starts a routine; it advances once per frame, waiting where it yields a wait.</summary>
    public ScheduledHandle StartRoutine(IEnumerator routine) => Add(0, false, null, null, null, routine, null);

    ScheduledHandle Add(double seconds, bool realTime, Action? call, Action<object?>? stateCall, object? state, IEnumerator? routine, string? onceKey)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Generation++;
        e.Live = true;
        e.RealTime = realTime;
        e.DueAt = Now(realTime) + seconds;
        e.Call = call;
        e.StateCall = stateCall;
        e.State = state;
        e.Routine = routine;
        e.OnceKey = onceKey;
        _active.Add(e);
        return new ScheduledHandle(e);
    }

    double Now(bool realTime) => realTime ? Host.Clock.RealTimeSinceStartup : Host.Clock.Time;

    protected internal override void Update()
    {
        // Entries added while running wait for the next frame: count is read once.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _active[i];
            if (!e.Live || Now(e.RealTime) < e.DueAt) continue;
            try { Run(e); }
            catch (Exception ex) { Log.Exception("scheduled call", ex); e.Live = false; }
        }
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var e = _active[i];
            if (e.Live) continue;
            _active.RemoveAt(i);
            e.Call = null; e.StateCall = null; e.State = null; e.Routine = null; e.OnceKey = null;
            _free.Push(e);
        }
    }

    void Run(Entry e)
    {
        if (e.Routine == null)
        {
            e.Live = false;
            if (e.Call != null) e.Call();
            else e.StateCall?.Invoke(e.State);
            return;
        }
        if (!e.Routine.MoveNext()) { e.Live = false; return; }
        switch (e.Routine.Current)
        {
            case WaitForSeconds w: e.RealTime = false; e.DueAt = Host.Clock.Time + w.Seconds; break;
            case WaitForSecondsRealtime r: e.RealTime = true; e.DueAt = Host.Clock.RealTimeSinceStartup + r.Seconds; break;
            case IEnumerator nested: e.Routine = Chain(nested, e.Routine); break;
            default: e.DueAt = double.NegativeInfinity; break;
        }
    }

    static IEnumerator Chain(IEnumerator first, IEnumerator rest)
    {
        while (first.MoveNext()) yield return first.Current;
        while (rest.MoveNext()) yield return rest.Current;
    }
}
