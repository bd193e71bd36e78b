using System.Text;
using Pelorin;

namespace RZCommon;

/// <summary>
/// One puzzle state: the pits in layout order, the level's pits per row and its own number of pits.
/// Owns its bottles: clearing the group hands every bottle back to the pool.
/// </summary>
public sealed class BottleGroup : IPoolable
{
    /// <summary>Rows a level may take before it is re-flowed into three rows.</summary>
    const int MaxRows = 3;

    /// <summary>The most pits per row the scene has a view for.</summary>
    public const int MaxColumns = 6;

    /// <summary>The most pits the scene lays out (three full rows), the extra pit included.</summary>
    public const int MaxPits = MaxColumns * MaxRows;

    public readonly List<Bottle> _Bottles = new(8);
    public int _Column;
    public int _BaseCount;

    public Type _PoolType => typeof(BottleGroup);
    public bool _Reseted { get; set; }

    public static BottleGroup Create() => (BottleGroup)PoolManager.Get(typeof(BottleGroup));

    public int Count => _Bottles.Count;

    public Bottle this[int index] => _Bottles[index];

    /// <summary>
    /// Rebuilds the group in place from the current level's row: Count empty pits, then each pit
    /// description filled into its pit. A malformed row is never built: the nearest playable row is.
    /// </summary>
    public void InitLevel() => InitLevel(LevelRowCheck.PlayableRow());

    /// <summary>Builds the group from <paramref name="row"/> (a level made outside the table, such as the daily puzzle).</summary>
    public void InitLevel(Levels? row)
    {
        Clear();
        if (row == null)
        {
            _Column = 1;
            _BaseCount = 0;
            return;
        }
        _Column = row.Column;
        _BaseCount = row.Count;
        for (int i = 0; i < row.Count; i++)
            _Bottles.Add(Bottle.Create());
        var waters = row.GetWater();
        for (int k = 0; k < waters.Length; k++)
            _Bottles[k].Fill(waters[k], -1);
    }

    /// <summary>Catches up with the scene after a move: pit k's people are copied into bottle k.</summary>
    public void SyncFrom(IReadOnlyList<IPitPeople> pits)
    {
        int n = Math.Min(pits.Count, _Bottles.Count);
        for (int k = 0; k < n; k++)
            _Bottles[k].CopyFrom(pits[k]);
    }

    /// <summary>A full pooled copy: one cloned bottle per pit.</summary>
    public BottleGroup Clone()
    {
        var copy = Create();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Makes this group an exact copy of <paramref name="other"/>, reusing its own bottles.</summary>
    public void CopyFrom(BottleGroup other)
    {
        _Column = other._Column;
        _BaseCount = other._BaseCount;
        while (_Bottles.Count > other._Bottles.Count)
        {
            int last = _Bottles.Count - 1;
            PoolManager.Release(_Bottles[last]);
            _Bottles.RemoveAt(last);
        }
        for (int i = 0; i < other._Bottles.Count; i++)
        {
            if (i < _Bottles.Count)
                _Bottles[i].CopyFrom(other._Bottles[i]);
            else
                _Bottles.Add(other._Bottles[i].Clone());
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _Bottles.Count; i++)
            PoolManager.Release(_Bottles[i]);
        _Bottles.Clear();
    }

    /// <summary>Appends the one extra empty pit a level allows; false when it is already there.</summary>
    public bool AddBottle()
    {
        if (IsBottleAdded()) return false;
        _Bottles.Add(Bottle.Create());
        return true;
    }

    public bool IsBottleAdded() => Count >= _BaseCount + 1;

    /// <summary>The level is won when every pit is empty or four of one colour.</summary>
    public bool IsSorted()
    {
        for (int i = 0; i < _Bottles.Count; i++)
            if (!_Bottles[i].IsUniform()) return false;
        return true;
    }

    /// <summary>
    /// True when no useful move exists. A move counts as useful only when it goes to an empty pit or carries
    /// the source's whole top run onto a matching pit, so this is stricter than the move rule: a state where
    /// only part of a run could move is already stuck.
    /// </summary>
    public bool IsStuck()
    {
        for (int s = 0; s < _Bottles.Count; s++)
        {
            int c = _Bottles[s].TopRun(out _, out int r);
            if (c == 0) continue;
            for (int t = 0; t < _Bottles.Count; t++)
            {
                if (t == s) continue;
                int d = _Bottles[t].TopRun(out int e, out _);
                if (d == 0) return false;
                if (d == c && r + e < Bottle.Capacity) return false;
            }
        }
        return true;
    }

    /// <summary>Pits per row for the scene: the level's own value, unless that needs four or more rows.</summary>
    public int LayoutColumns()
    {
        int n = Count;
        float rows = MathF.Ceiling((float)n / _Column);
        if (rows < MaxRows + 1) return _Column;
        return (int)MathF.Ceiling(n / (float)MaxRows);
    }

    public void Reset() => Clear();

    public void Dispose() => Clear();

    public override string ToString()
    {
        var sb = new StringBuilder(_Bottles.Count * 9);
        for (int i = 0; i < _Bottles.Count; i++)
        {
            _Bottles[i].AppendTo(sb);
            sb.Append('\t');
        }
        return sb.ToString();
    }
}
