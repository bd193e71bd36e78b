using System.Diagnostics;

namespace Pelorin.Bench.Engine3D;

/// <summary>Frames of the headless 3D scene with 60 walking, animated people: time and bytes per frame.</summary>
internal static class Engine3DFrameProbe
{
    [FrameProbe("engine-3d")]
    static int Run()
    {
        using var scene = new BenchScene(60);
        for (int i = 0; i < 600; i++) scene.Host.RunFrame();
        const int frames = 10_000;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A timestamp, not a Stopwatch: the Stopwatch object would be the only allocation measured.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) scene.Host.RunFrame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"engine-3d: 60 agents, {frames} frames, {elapsed.TotalMicroseconds / frames:F1} µs/frame, {bytes} B in all, " +
                          $"{scene.World.Navigation.Rebuilds} obstacle stamps, {scene.World.ParticleCount} particles");
        return bytes == 0 ? 0 : 1;
    }
}
