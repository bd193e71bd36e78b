using BenchmarkDotNet.Attributes;
using Pelorin;

namespace Pelorin.Bench.Meta;

/// <summary>
/// The task store's per-second step with 30 tasks: with a change (one report that moves progress short of its
/// target, then the moved progress handed to the preference store) and without one (recount only); and a minute of
/// play over 33 tasks, three of which count minutes (the minute's report and the save that follows it).
/// </summary>
[MemoryDiagnoser]
public class TaskStoreBenchmarks
{
    TaskDataStore _store = null!;
    TaskDataStore _minutes = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameSession.Start();
        _ = new MessageQueue();
        PreferenceStore.Attach(null);
        _store = new TaskDataStore(TaskFixtures.Table30());
        _store.SaveAndRefresh();
        _minutes = new TaskDataStore(TaskFixtures.Table33WithMinutes());
        _minutes.SaveAndRefresh();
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
    public int SaveMinute()
    {
        _minutes.Report(TaskType.LJ_Time, 1, true);
        _minutes.SaveAndRefresh();
        return _minutes.ClaimableCount;
    }

    [Benchmark]
    public int RefreshUnchanged()
    {
        _store.SaveAndRefresh();
        return _store.ClaimableCount;
    }
}
