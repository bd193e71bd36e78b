using Pelorin.Engine;

namespace Pelorin.Bench.Core;

/// <summary>
/// PELORIN_PROBE_TRACE=1: a probe lists which of its frames allocate and how much (the period points at the work
/// that does it), then the allocated types by name over a long run of frames.
/// </summary>
static class FrameTrace
{
    public static bool Requested => Environment.GetEnvironmentVariable("PELORIN_PROBE_TRACE") == "1";

    /// <summary>Runs <paramref name="frames"/> frames one by one, printing the first 200 that allocate, then
    /// <paramref name="sampledFrames"/> more under the allocation sampler (a sample about every 100 KB).</summary>
    public static void Print(EngineHost host, int frames, int sampledFrames, int firstFrame = 0)
    {
        int printed = 0;
        long total = 0;
        var stages = new Stages();
        var old = host.StageListener;
        host.StageListener = stages;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            stages.Begin(b0);
            host.RunFrame();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            total += d;
            if (d != 0 && printed++ < 200)
                Console.WriteLine($"frame {firstFrame + i} ({(firstFrame + i) / 60.0:0.0} s): {d} B (input {stages.Input}, update {stages.Update}, layers {stages.Layers}, present {stages.Present}, after {d - stages.Total})");
        }
        host.StageListener = old;
        Console.WriteLine($"traced {frames} frames: {total} B in {printed} allocating frames");
        if (sampledFrames <= 0) return;
        using var sampler = new AllocationSampler();
        for (int i = 0; i < sampledFrames; i++) host.RunFrame();
        lock (sampler.Types) foreach (var kv in sampler.Types) Console.WriteLine($"allocated type {kv.Key}: {kv.Value} samples");
    }

    /// <summary>Bytes by stage of the frame, so a trace says whether updates, drawing or presenting allocated.</summary>
    sealed class Stages : IFrameStageListener
    {
        long _last;
        public long Input, Update, Layers, Present;
        public long Total => Input + Update + Layers + Present;

        public void Begin(long now)
        {
            _last = now;
            Input = Update = Layers = Present = 0;
        }

        public void OnStage(FrameStage stage, IRenderLayer? layer)
        {
            long now = GC.GetAllocatedBytesForCurrentThread(), d = now - _last;
            _last = now;
            switch (stage)
            {
                case FrameStage.Input: Input += d; break;
                case FrameStage.Update: Update += d; break;
                case FrameStage.Layer: Layers += d; break;
                default: Present += d; break;
            }
        }
    }
}

/// <summary>
/// Watches a measured run without changing it (no allocation, a few counter reads a frame): the first frames that
/// allocate, by stage, printed when the run allocated at all, so a failure that comes only now and then says where.
/// </summary>
sealed class FrameAllocations : IFrameStageListener, IDisposable
{
    const int Kept = 12;
    readonly EngineHost _host;
    readonly IFrameStageListener? _previous;
    readonly long[] _frame = new long[Kept], _bytes = new long[Kept];
    readonly FrameStage[] _stage = new FrameStage[Kept];
    int _count;
    long _frames, _last;

    FrameAllocations(EngineHost host)
    {
        _host = host;
        _previous = host.StageListener;
        _last = GC.GetAllocatedBytesForCurrentThread();
        host.StageListener = this;
    }

    public static FrameAllocations Watch(EngineHost host) => new(host);

    public void OnStage(FrameStage stage, IRenderLayer? layer)
    {
        long now = GC.GetAllocatedBytesForCurrentThread(), d = now - _last;
        _last = now;
        if (d != 0 && _count < Kept)
        {
            _frame[_count] = _frames;
            _stage[_count] = stage;
            _bytes[_count] = d;
            _count++;
        }
        if (stage == FrameStage.Present) _frames++;
    }

    /// <summary>Prints where the run allocated (the input stage counts from the end of the frame before).</summary>
    public void Report(string probe)
    {
        for (int i = 0; i < _count; i++)
            Console.WriteLine($"  {probe}: frame {_frame[i]} of the run, {_stage[i]} stage: {_bytes[i]} B");
    }

    public void Dispose() => _host.StageListener = _previous;
}
