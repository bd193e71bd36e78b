using System.Diagnostics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;

namespace Pelorin.Bench.Rewards;

/// <summary>
/// The game booted headless with the reward windows that animate on their own: the lucky wheel turning (its tick
/// and the rotation of the wheel every frame) over the chest window with its looping pointer. Steady-state frames
/// must allocate nothing.
/// </summary>
public static class RewardWindowsProbe
{
    const int WarmupFrames = 600;
    const int MeasuredFrames = 10_000;

    [FrameProbe("reward-windows")]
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
            for (int i = 0; i < 600 && MainScript.Instance?._Root?.Registry?.GameModules == null; i++) host.RunFrame();
            var chest = new Reward3x3Window();
            chest.Open();
            var spin = new SpinWnd();
            spin.Open();
            for (int i = 0; i < WarmupFrames; i++) host.RunFrame();
            float angle = spin.angle;

            using var watch = FrameAllocations.Watch(host);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < MeasuredFrames; i++) host.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) watch.Report("reward-windows");

            double perFrame = bytes / (double)MeasuredFrames;
            Console.WriteLine($"reward-windows: {MeasuredFrames} frames, wheel turned {spin.angle - angle:0} degrees, " +
                              $"{perFrame:0.###} B/frame ({bytes} B total), {elapsed.TotalMilliseconds * 1000 / MeasuredFrames:0.###} µs/frame");
            return bytes == 0 && spin.angle > angle ? 0 : 1;
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
