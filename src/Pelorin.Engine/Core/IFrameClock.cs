namespace Pelorin.Engine.Core;

/// <summary>Read-only view of the host's clocks, handed to everything that needs time.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of game time since start; advances by the frame time.</summary>
    double Time { get; }

    /// <summary>Seconds the last frame took on the game clock.</summary>
    float DeltaTime { get; }

    /// <summary>Seconds of real time since start (simulated under a fixed step).</summary>
    double RealTimeSinceStartup { get; }

    /// <summary>Frames completed since start.</summary>
    long FrameCount { get; }
}
