using Pelorin;

namespace Pelorin.Bench.Core;

/// <summary>Boots the game headless and measures idle frames: they must allocate nothing.</summary>
public static class CoreIdleProbe
{
    const int WarmupFrames = 600;
    const int MeasuredFrames = 10_000;
    const int TraceFrames = 36_000;
    // From 250 s (the stop window opened at 240 s) to past 600 s.
    const int DimmedFrom = 15_000, DimmedFrames = 22_000;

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

        // Four minutes without input dim the screen and open the stop window: a one-off that builds a window (its
        // frames allocate, and are not measured). The dimmed menu behind it is a steady state too, measured through
        // the tenth minute, when the play-time task finishes and its list is stored once more.
        for (long frame = host.Clock.FrameCount; frame < DimmedFrom; frame++) host.RunFrame();
        var (dimmedBytes, dimmedElapsed) = run.Measure("core-idle dimmed", DimmedFrames);
        Console.WriteLine($"core-idle dimmed: {DimmedFrames} frames from {DimmedFrom / 60} s, " + HeadlessGameRun.PerFrame(dimmedBytes, dimmedElapsed, DimmedFrames));
        return bytes == 0 && dimmedBytes == 0 ? 0 : 1;
    }
}
