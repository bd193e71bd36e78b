using Pelorin.Engine;

namespace Pelorin;

/// <summary>Kinds of timer the timer manager knows; only <see cref="Index"/> is used by this game.</summary>
public enum TimerKind : byte
{
    InterTimer = 1,
    Index = 16,
    Float = 32,
    Share = 64,
}

/// <summary>One timer: its kind, callback, last time (ms) and the next timer of the same kind.</summary>
public sealed class TimerEntry
{
    public TimerKind Kind;
    public CallBackIntFloat? Callback;
    public TimerEntry? Next;
    public float LastTime;
}

/// <summary>
/// Turns the engine's game clock into the game's tick: every frame each <see cref="TimerKind.Index"/> timer gets
/// the whole 16 ms steps since its last call; the remainder carries over to the next frame.
/// </summary>
public sealed class TimeMgr : Component
{
    const int StepMs = 16;

    readonly List<TimerEntry> _timers = new();

    public static TimeMgr? Instance => GameSession.Current.Timers;

    /// <summary>Milliseconds of game time, refreshed at the start of this component's frame.</summary>
    public float CurrentTime { get; private set; }

    /// <summary>Milliseconds of game time this frame took, for motion that follows the frame rather than the tick.</summary>
    public float FrameMs { get; private set; }

    protected override void Awake()
    {
        GameSession.Of(Host).Timers = this;
        CurrentTime = (float)(Host.Clock.Time * 1000.0);
        Host.TargetFrameRate = Host.DisplayRefreshRate;
    }

    /// <summary>Appends to the chain of an existing entry of that kind, else starts a new entry.</summary>
    public TimerEntry AddTimer(TimerKind kind, CallBackIntFloat callback)
    {
        var timer = new TimerEntry { Kind = kind, Callback = callback, LastTime = CurrentTime };
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Kind != kind) continue;
            var tail = _timers[i];
            while (tail.Next != null) tail = tail.Next;
            tail.Next = timer;
            return timer;
        }
        _timers.Add(timer);
        return timer;
    }

    protected override void Update()
    {
        float now = (float)(Host.Clock.Time * 1000.0);
        FrameMs = now - CurrentTime;
        CurrentTime = now;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Kind != TimerKind.Index) continue;
            for (var t = _timers[i]; t != null; t = t.Next) RunIndex(t);
        }
    }

    void RunIndex(TimerEntry t)
    {
        float elapsed = CurrentTime - t.LastTime;
        int steps = (int)(elapsed * 0.0625f);
        t.LastTime += steps * StepMs;
        // Called every frame, with 0 when less than one step has passed.
        try { t.Callback?.Invoke(steps * StepMs, 0f); }
        catch (Exception ex) { Log.Exception("tick", ex); }
    }
}
