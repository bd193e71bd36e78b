using System.Diagnostics;
using Pelorin;
using Pelorin.Engine;

namespace Pelorin.Bench.Core;

/// <summary>
/// What the headless frame probes of the booted game share: a fresh session and data folder, a host stepping
/// 1/60 s, booting until the game modules exist, the measured loop of main-thread bytes and time, and the clean-up.
/// </summary>
public sealed class HeadlessGameRun : IDisposable
{
    public HeadlessGameRun(string tag, string? dataDir = null)
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pelorin-bench-" + tag + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = DataDir });
    }

    readonly bool _ownsDataDir;

    public string DataDir { get; }

    public EngineHost Host { get; }

    /// <summary>Installs the game and runs frames until its modules exist (at most <paramref name="maxFrames"/>).</summary>
    public void Boot(GameBootOptions? options = null, int maxFrames = 300)
    {
        GameBoot.Install(Host, options);
        for (int i = 0; i < maxFrames && GameSession.Current.Registry?.GameModules == null; i++) Host.RunFrame();
    }

    /// <summary>The running game module of type <typeparamref name="T"/>, if any.</summary>
    public static T? Module<T>() where T : class
    {
        if (GameSession.Current.Registry?.GameModules is not { } modules) return null;
        foreach (var m in modules)
            if (m is T found) return found;
        return null;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames (<paramref name="beforeFrame"/> before each, given its index) and answers
    /// the bytes the main thread allocated and the time taken; allocating frames are reported under <paramref name="probe"/>.
    /// </summary>
    public (long Bytes, TimeSpan Elapsed) Measure(string probe, int frames, Action<int>? beforeFrame = null)
    {
        using var watch = FrameAllocations.Watch(Host);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            Host.RunFrame();
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes != 0) watch.Report(probe);
        return (bytes, elapsed);
    }

    /// <summary>One probe line's figures: "B/frame (B total), µs/frame".</summary>
    public static string PerFrame(long bytes, TimeSpan elapsed, int frames) =>
        $"{bytes / (double)frames:0.###} B/frame ({bytes} B total), {elapsed.TotalMilliseconds * 1000 / frames:0.###} µs/frame";

    public void Dispose()
    {
        Host.Dispose();
        GameSession.Start();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
