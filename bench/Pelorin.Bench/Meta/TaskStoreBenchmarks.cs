using BenchmarkDotNet.Attributes;
using Pelorin;

namespace Pelorin.Bench.Meta;

/// <summary>
/// The task store's per-second step with 30 tasks: with a change (one report, then the list written out and handed
/// to the preference store) and without one (recount only).
/// </summary>
[MemoryDiagnoser]
public class TaskStoreBenchmarks
{
    TaskDataStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameSession.Start();
        _ = new MessageQueue();
        PreferenceStore.Attach(null);
        _store = new TaskDataStore(TaskFixtures.Table30());
        _store.SaveAndRefresh();
    }

    [GlobalCleanup]
    public void Cleanup() => GameSession.Start();

    [Benchmark]
    public int SaveChangedList()
    {
        _store.Report(TaskType.LJ_UseCoin, 1, true);
        _store.SaveAndRefresh();
        return _store.ClaimableCount;
    }

    [Benchmark]
    public int RefreshUnchanged()
    {
        _store.SaveAndRefresh();
        return _store.ClaimableCount;
    }
}
