using BenchmarkDotNet.Attributes;
using Pelorin;

namespace Pelorin.Bench.Core;

/// <summary>The hot operations of the core: a send with its result, a cached preference read, a pool round trip.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    MessageQueue _queue = null!;

    /// <summary>Registries ahead of the handler: 5 before the game modules exist, 25 after.</summary>
    [Params(5, 25)]
    public int Registries;

    [GlobalSetup]
    public void Setup()
    {
        _queue = BusSetup.Start(Registries);
        PreferenceStore.Attach(null);
        PreferenceStore.SetInt("RZCoin", 120);
        PoolManager.Release(PoolManager.Get<MsgInt>());
    }

    [GlobalCleanup]
    public void Cleanup() => GameSession.Start();

    /// <summary>Send, read the answer, and the next tick's recycling of the result.</summary>
    [Benchmark]
    public int SendIntAndReadResult()
    {
        int v = MsgBus.SendInt(MessageId.GetCoin, 41)!.AsInt();
        _queue.OnUpdate(16);
        return v;
    }

    [Benchmark]
    public int PreferenceGetIntCached() => PreferenceStore.GetInt("RZCoin", 0);

    [Benchmark]
    public int PoolGetRelease()
    {
        var m = PoolManager.Get<MsgInt>();
        PoolManager.Release(m);
        return m._Int;
    }
}
