using Pelorin.Solver;
using Pelorin.Solver.Generation;

namespace Pelorin;

/// <summary>
/// The level being made in the editor: a number of pits the scene can lay out, the colours on the palette, and
/// the people standing in each pit (bottom first). Every change is one step of a bounded undo history; redo is
/// kept until the next change. Shuffle asks the generator for a start it knows can be won.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Fewest pits of a level.</summary>
    public const int MinPits = 3;

    /// <summary>Steps the undo history keeps; older ones are forgotten.</summary>
    public const int HistoryLimit = 200;

    readonly List<int[]> _pits = new();
    readonly List<Snapshot> _undo = new(), _redo = new();

    readonly record struct Snapshot(int Colours, int[][] Pits);

    public LevelDraft(int pits = 6, int colours = 4)
    {
        Colours = Math.Clamp(colours, 1, LevelRules.MaxColours);
        for (int i = 0; i < Math.Clamp(pits, MinPits, LevelRules.MaxCount); i++) _pits.Add([]);
    }

    /// <summary>Colours on the palette (1..15).</summary>
    public int Colours { get; private set; }

    /// <summary>Pits of the level.</summary>
    public int PitCount => _pits.Count;

    /// <summary>Changes since the draft began (the verdict worker uses it to drop stale answers).</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>The people of pit <paramref name="pit"/>, bottom first.</summary>
    public IReadOnlyList<int> Pit(int pit) => _pits[pit];

    /// <summary>People of <paramref name="colour"/> placed so far.</summary>
    public int CountOf(int colour)
    {
        int n = 0;
        foreach (int[] pit in _pits)
            foreach (int v in pit)
                if (v == colour) n++;
        return n;
    }

    /// <summary>Puts a person of <paramref name="colour"/> on top of <paramref name="pit"/>; false when it is full or the colour is off the palette.</summary>
    public bool Place(int colour, int pit)
    {
        if ((uint)pit >= (uint)_pits.Count || colour < 1 || colour > Colours || _pits[pit].Length >= PitCode.Capacity) return false;
        Change();
        _pits[pit] = [.. _pits[pit], colour];
        return true;
    }

    /// <summary>Takes the top person off <paramref name="pit"/>; false when it is empty.</summary>
    public bool TakeTop(int pit)
    {
        if ((uint)pit >= (uint)_pits.Count || _pits[pit].Length == 0) return false;
        Change();
        _pits[pit] = _pits[pit][..^1];
        return true;
    }

    /// <summary>Sets the pit count (a layout the scene can show); people of pits taken away leave with them.</summary>
    public bool SetPits(int count)
    {
        if (count < MinPits || count > LevelRules.MaxCount || count == _pits.Count || LevelLayout.ChooseColumn(count) == 0) return false;
        Change();
        while (_pits.Count > count) _pits.RemoveAt(_pits.Count - 1);
        while (_pits.Count < count) _pits.Add([]);
        return true;
    }

    /// <summary>Sets the palette; people of colours taken away leave the pits.</summary>
    public bool SetColours(int colours)
    {
        if (colours < 1 || colours > LevelRules.MaxColours || colours == Colours) return false;
        Change();
        Colours = colours;
        for (int p = 0; p < _pits.Count; p++) _pits[p] = Array.FindAll(_pits[p], v => v <= colours);
        return true;
    }

    /// <summary>Empties every pit.</summary>
    public void Clear()
    {
        Change();
        for (int p = 0; p < _pits.Count; p++) _pits[p] = [];
    }

    /// <summary>
    /// A start the generator proves winnable: four of each palette colour scrambled backwards from the sorted
    /// state over the pits; false when the pits leave no spare pit's worth of room.
    /// </summary>
    public bool Shuffle(Random random)
    {
        int spare = _pits.Count - Colours;
        if (spare < 1) return false;
        Change();
        var pits = ReverseScramble.MakeMixed(Colours, spare, random);
        for (int p = 0; p < _pits.Count; p++) _pits[p] = p < pits.Count ? pits[p] : [];
        return true;
    }

    public bool Undo() => Step(_undo, _redo);
    public bool Redo() => Step(_redo, _undo);

    /// <summary>The level as a table row (id 0), its pits per row chosen for the count.</summary>
    public LevelRow ToRow() => new(0, _pits.Count, LevelDesc.Format(_pits), LevelLayout.ChooseColumn(_pits.Count));

    /// <summary>Starts a draft from a level (a saved one, or one read from a code).</summary>
    public static LevelDraft From(LevelRow row)
    {
        LevelDesc.TryParse(row.Desc, out int[][] pits, out _);
        int colours = 1;
        foreach (int[] pit in pits)
            foreach (int v in pit)
                colours = Math.Max(colours, v);
        var draft = new LevelDraft(row.Count, colours);
        for (int p = 0; p < pits.Length && p < draft._pits.Count; p++) draft._pits[p] = Array.FindAll(pits[p], v => v != 0);
        return draft;
    }

        // Pit arrays are never changed in place (every change puts a new one), so a snapshot may share them.
    Snapshot Take() => new(Colours, _pits.ToArray());

    void Change()
    {
        _undo.Add(Take());
        if (_undo.Count > HistoryLimit) _undo.RemoveAt(0);
        _redo.Clear();
        Version++;
    }

    bool Step(List<Snapshot> from, List<Snapshot> to)
    {
        if (from.Count == 0) return false;
        to.Add(Take());
        var snapshot = from[^1];
        from.RemoveAt(from.Count - 1);
        Colours = snapshot.Colours;
        _pits.Clear();
        _pits.AddRange(snapshot.Pits);
        Version++;
        return true;
    }
}
