using Pelorin;

namespace Pelorin.Bench.Core;

/// <summary>Boots the game headless and measures idle frames: they must allocate nothing.</summary>
public static class CoreIdleProbe
{
    const int WarmupFrames = 600;
    const int MeasuredFrames = 10_000;
    const int TraceFrames = 36_000;

    [FrameProbe("core-idle")]
    public static int Run()
    {
        using var run = new HeadlessGameRun("core");
        var host = run.Host;
        GameBoot.Install(host);
        for (int i = 0; i < WarmupFrames; i++) host.RunFrame();

        // The trace watches ten minutes of frames one by one: timers that fire once after minutes show up too.
        if (FrameTrace.Requested) FrameTrace.Print(host, TraceFrames, 400_000 - TraceFrames, WarmupFrames);
        var (bytes, elapsed) = run.Measure("core-idle", MeasuredFrames);
        Console.WriteLine($"core-idle: {MeasuredFrames} frames, " + HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
        return bytes == 0 ? 0 : 1;
    }
}
