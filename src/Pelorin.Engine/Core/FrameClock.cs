using System.Diagnostics;

namespace Pelorin.Engine.Core;

/// <summary>
/// The host's clock. In free-running mode it follows a stopwatch; with a fixed step every frame advances both
/// the game and the real-time clock by exactly that step, so a run is a deterministic simulation.
/// </summary>
public sealed class FrameClock : IFrameClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _lastWall;

    public FrameClock(double? fixedStepSeconds = null) => FixedStep = fixedStepSeconds;

    /// <summary>Seconds added per frame, or null to follow the wall clock.</summary>
    public double? FixedStep { get; set; }

    /// <summary>Longest frame the game clock accepts, so a stall does not fast-forward the game.</summary>
    public double MaxFrameSeconds { get; set; } = 0.25;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double RealTimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Moves the clocks to the start of the next frame.</summary>
    public void Tick()
    {
        double dt;
        if (FixedStep is double step)
        {
            dt = step;
            RealTimeSinceStartup += step;
        }
        else
        {
            var wall = _watch.Elapsed.TotalSeconds;
            dt = Math.Min(wall - _lastWall, MaxFrameSeconds);
            _lastWall = wall;
            RealTimeSinceStartup = wall;
        }
        Time += dt;
        DeltaTime = (float)dt;
        FrameCount++;
    }

    /// <summary>Advances game and real time by <paramref name="seconds"/> without a frame (tests only).</summary>
    public void Skip(double seconds)
    {
        Time += seconds;
        RealTimeSinceStartup += seconds;
    }
}
