using System.Diagnostics;
using System.Runtime.InteropServices;
using Pelorin.Engine;
using Raylib_cs;

namespace Pelorin.Bench;

/// <summary>
/// Times the parts of a frame: input, update (render cameras draw into their textures there), each render layer and
/// the present. A software rasteriser draws when its queue is flushed, so with <c>finish</c> every stage waits for
/// the GPU (glFinish) and the drawing is charged to the stage that asked for it; that wait costs a little itself.
/// </summary>
internal sealed class StageTimer : IFrameStageListener
{
    readonly bool _finish;
    readonly Dictionary<IRenderLayer, int> _layerSlots = new(ReferenceEqualityComparer.Instance);
    readonly List<string> _names = ["input", "update (3D into its texture)"];
    readonly List<long> _ticks = [0, 0];
    int _presentSlot = -1;
    long _mark;
    int _frames;

    public StageTimer(bool finish) => _finish = finish;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    public void Begin()
    {
        Wait();
        _mark = Stopwatch.GetTimestamp();
    }

    public void OnStage(FrameStage stage, IRenderLayer? layer)
    {
        Wait();
        long now = Stopwatch.GetTimestamp();
        int slot = stage switch
        {
            FrameStage.Input => 0,
            FrameStage.Update => 1,
            FrameStage.Layer => LayerSlot(layer!),
            _ => PresentSlot(),
        };
        _ticks[slot] += now - _mark;
        _mark = now;
        if (stage == FrameStage.Present) _frames++;
    }

    void Wait()
    {
        if (!_finish) return;
        Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    int LayerSlot(IRenderLayer layer)
    {
        if (_layerSlots.TryGetValue(layer, out int slot)) return slot;
        slot = Add($"layer {layer.Order} {layer.GetType().Name}");
        _layerSlots[layer] = slot;
        return slot;
    }

    int PresentSlot() => _presentSlot >= 0 ? _presentSlot : _presentSlot = Add("present");

    int Add(string name)
    {
        _names.Add(name);
        _ticks.Add(0);
        return _names.Count - 1;
    }

    public void Print(string probe)
    {
        long total = 0;
        foreach (var t in _ticks) total += t;
        for (int i = 0; i < _names.Count; i++)
        {
            double ms = _ticks[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, _frames);
            Console.WriteLine($"{probe}:   {_names[i],-40} {ms,7:F2} ms/frame {100.0 * _ticks[i] / Math.Max(1, total),5:F1} %");
        }
    }
}
