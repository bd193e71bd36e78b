using System.Diagnostics;
using Pelorin;
using Pelorin.Engine;

namespace Pelorin.Bench.Core;

/// <summary>Boots the game headless and measures idle frames: they must allocate nothing.</summary>
public static class CoreIdleProbe
{
    const int WarmupFrames = 600;
    const int MeasuredFrames = 10_000;
    // The trace watches ten minutes of frames one by one: timers that fire once after minutes show up too.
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

            if (Environment.GetEnvironmentVariable("PELORIN_PROBE_TRACE") == "1")
            {
                // PELORIN_PROBE_TRACE=1: which frames allocate and how much (the period points at the work that does it),
                // then the allocated types by name over a long run.
                int printed = 0;
                for (int i = 0; i < TraceFrames; i++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    host.RunFrame();
                    long d = GC.GetAllocatedBytesForCurrentThread() - b0;
                    if (d != 0 && printed++ < 200) Console.WriteLine($"frame {i} ({(WarmupFrames + i) / 60.0:0.0} s after boot): {d} B");
                }
                using var sampler = new AllocationSampler();
                for (int i = 0; i < 400_000 - TraceFrames; i++) host.RunFrame();
                lock (sampler.Types) foreach (var kv in sampler.Types) Console.WriteLine($"allocated type {kv.Key}: {kv.Value} samples");
            }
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
