using System.Diagnostics;
using Pelorin;
using Pelorin.Engine;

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
        GameSession.Start();
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = dataDir });
            GameBoot.Install(host);
            for (int i = 0; i < WarmupFrames; i++) host.RunFrame();

            // The trace watches ten minutes of frames one by one: timers that fire once after minutes show up too.
            if (FrameTrace.Requested) FrameTrace.Print(host, TraceFrames, 400_000 - TraceFrames, WarmupFrames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < MeasuredFrames; i++) host.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            double perFrame = bytes / (double)MeasuredFrames;
            Console.WriteLine($"core-idle: {MeasuredFrames} frames, {perFrame:0.###} B/frame ({bytes} B total), {elapsed.TotalMilliseconds * 1000 / MeasuredFrames:0.###} µs/frame");
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
