using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The ads' view of time. The main thread reads the host's clocks live; SDK event handlers run on the SDK's
/// thread and read only the whole-second snapshots, which the hub publishes with volatile writes every frame.
/// </summary>
public sealed class AdClock
{
    readonly IFrameClock _clock;
    volatile int _realSeconds;
    volatile int _gameSeconds;

    int _unitsMade;

    /// <summary>The creation index of the next ad-unit adapter on this clock (one clock per hub): 1, 2, ...</summary>
    public int NextUnitIndex() => Interlocked.Increment(ref _unitsMade);

    public AdClock(IFrameClock clock)
    {
        _clock = clock;
        Publish();
    }

    /// <summary>Real time since start, in seconds (main thread).</summary>
    public double RealTime => _clock.RealTimeSinceStartup;

    /// <summary>The game clock, in seconds (main thread).</summary>
    public double GameTime => _clock.Time;

    /// <summary>Seconds the last frame took (main thread).</summary>
    public float DeltaTime => _clock.DeltaTime;

    /// <summary>Whole seconds of real time at the start of this frame, safe to read from any thread.</summary>
    public int RealSeconds => _realSeconds;

    /// <summary>Whole seconds of the game clock at the start of this frame, safe to read from any thread.</summary>
    public int GameSeconds => _gameSeconds;

    /// <summary>Refreshes the snapshots; the hub calls it first thing every frame.</summary>
    public void Publish()
    {
        _realSeconds = (int)_clock.RealTimeSinceStartup;
        _gameSeconds = (int)_clock.Time;
    }
}
