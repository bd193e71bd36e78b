using BenchmarkDotNet.Attributes;
using RZCommon;

namespace Pelorin.Bench.Model;

/// <summary>
/// The model's per-move work: an undo snapshot (clone) and its return to the pool, the stuck test run for the
/// hints, and catching up with the scene after a move. All of it must allocate nothing once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class BottleModelBench
{
    sealed class ScenePit(params int[] people) : IPitPeople
    {
        public int this[int index] => index < people.Length ? people[index] : 0;
    }

    BottleGroup _group = null!;
    BottleGroup _stuck = null!;
    IPitPeople[] _scene = null!;
    ManDataCtrl _ctrl = null!;

    static readonly int[][] Pits =
    [
        [1, 2, 3, 4], [4, 3, 2, 1], [5, 6, 7, 8], [8, 7, 6, 5], [9, 10, 11, 12],
        [12, 11, 10, 9], [13, 14, 15, 16], [16, 15, 14, 13], [17, 17, 0, 0], [17, 17, 0, 0], [0, 0, 0, 0],
    ];

    [GlobalSetup]
    public void Setup()
    {
        GameSession.Start();
        _group = Build(Pits);
        // Stuck: no empty pit, and no whole top run fits onto a matching pit, so every pair is examined.
        _stuck = Build([[1, 2, 3, 4], [4, 3, 2, 1], [5, 6, 7, 8], [8, 7, 6, 5], [9, 10, 11, 12],
            [12, 11, 10, 9], [13, 14, 15, 16], [16, 15, 14, 13], [17, 17, 17, 1], [2, 17, 0, 0]]);
        _scene = new IPitPeople[Pits.Length];
        for (int i = 0; i < Pits.Length; i++)
            _scene[i] = new ScenePit(Array.FindAll(Pits[i], v => v != 0));
        _ctrl = new ManDataCtrl();
        _ctrl._Group.CopyFrom(_group);
        // Warm the pools so steady state takes bottles and groups from them.
        PoolManager.Release(_group.Clone());
        _ctrl.SetData(_scene);
        _ctrl.Back();
    }

    static BottleGroup Build(int[][] pits)
    {
        var g = BottleGroup.Create();
        g._Column = 4;
        g._BaseCount = pits.Length;
        foreach (var p in pits) g._Bottles.Add(Bottle.Create(new WaterData { _Data = p }));
        return g;
    }

    [Benchmark]
    public int CloneAndClear()
    {
        var copy = _group.Clone();
        int n = copy.Count;
        PoolManager.Release(copy);
        return n;
    }

    [Benchmark]
    public bool IsStuck() => _stuck.IsStuck();

    [Benchmark]
    public int SyncFrom()
    {
        _group.SyncFrom(_scene);
        return _group[0][0];
    }

    /// <summary>One move and its undo: snapshot, catch up with the scene, restore the snapshot.</summary>
    [Benchmark]
    public bool SetDataAndBack()
    {
        _ctrl.SetData(_scene);
        return _ctrl.Back();
    }
}
