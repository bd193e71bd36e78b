using RZCommon;

namespace Pelorin;

/// <summary>
/// Owns the current puzzle state and the undo history: a stack of full snapshots of earlier states, one per
/// successful move, with no depth limit. The history records states, not moves, so undoing past an added
/// pit takes the pit away again.
/// </summary>
public sealed class ManDataCtrl
{
    public BottleGroup _Group = BottleGroup.Create();
    public readonly Stack<BottleGroup> _StepGroup = new(64);

    /// <summary>A move has been made in the scene: keep the state from before it, then copy the new one.</summary>
    public void SetData(IReadOnlyList<IPitPeople> defines)
    {
        _StepGroup.Push(_Group.Clone());
        _Group.SyncFrom(defines);
    }

    /// <summary>Undo: the most recent snapshot becomes the state; false with no history.</summary>
    public bool Back()
    {
        if (_StepGroup.Count == 0) return false;
        PoolManager.Release(_Group);
        _Group = _StepGroup.Pop();
        return true;
    }

    /// <summary>Drops the whole history; the current state stays.</summary>
    public void Reset()
    {
        while (_StepGroup.Count > 0)
            PoolManager.Release(_StepGroup.Pop());
    }

    public bool AddBottleed() => _Group.IsBottleAdded();

    /// <summary>Stuck with the extra pit still to add: adding it is the hint.</summary>
    public bool NeedTipAdd() => !_Group.IsBottleAdded() && _Group.IsStuck();

    /// <summary>Stuck with the extra pit already there: only a restart helps.</summary>
    public bool NeedRestart() => _Group.IsBottleAdded() && _Group.IsStuck();

    public bool IsWin() => _Group.IsSorted();

    public bool OnAdd() => _Group.AddBottle();
}
