using RZCommon;
using Pelorin.Solver;

namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// Decides which pit to click next: follows a solver plan for the state seen on the pits, and plans again whenever
/// the pits show something else than the plan expected (a tutorial step forced a touch elsewhere, a pit was added).
/// </summary>
sealed class PitPlanner
{
    /// <summary>Click the add-a-pit button: the level cannot be solved without the extra pit.</summary>
    public const int AddPit = -2;

    /// <summary>Nothing to click now.</summary>
    public const int Wait = -1;

    /// <summary>States a solve may visit before the level counts as not winnable.</summary>
    const int SolveBudget = 2_000_000;

    readonly PitSolver _solver = new();
    readonly List<int> _live = new(96);
    readonly List<int> _expected = new(96);
    PitMove[]? _plan;
    int _step;

    public int Solves { get; private set; }

    /// <summary>Drops the plan (a new level began).</summary>
    public void Forget()
    {
        _plan = null;
        _expected.Clear();
    }

    /// <summary>
    /// The pit index to click, <see cref="AddPit"/> or <see cref="Wait"/>; <paramref name="error"/> is set when the
    /// level cannot be won. A pending tutorial step takes the touch wherever it lands, so its own pit is clicked.
    /// </summary>
    public int Next(Man3DCtrl scene, PitUI? selected, bool extraAdded, int guideStep, int guideApplied, out string? error)
    {
        error = null;
        if (guideStep != guideApplied)
        {
            int forced = ManGuide.RedirectedPit(guideStep, out _);
            if (forced >= 0 && forced < scene.Count) return forced;
        }
        ReadState(scene, _live);
        if (_plan == null || !Same(_live, _expected))
        {
            var result = Solve(scene.Count);
            Solves++;
            if (result.Status != SolveStatus.Solved)
            {
                Forget();
                if (result.Status == SolveStatus.Unsolvable && !extraAdded) return AddPit;
                error = "solver: " + result.Status;
                return Wait;
            }
            _plan = result.Moves;
            _step = 0;
            _expected.Clear();
            _expected.AddRange(_live);
        }
        if (_step >= _plan.Length) return Wait;
        var move = _plan[_step];
        int sel = selected == null ? -1 : scene._PitUIs.IndexOf(selected);
        if (sel < 0) return move.From;
        if (sel != move.From) return sel; // a touch on the selected pit lets it go
        SlotMoves.Apply(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_expected), move.From, move.To);
        _step++;
        return move.To;
    }

    SolveResult Solve(int pits)
    {
        Span<int> slots = stackalloc int[pits * Bottle.Capacity];
        for (int i = 0; i < slots.Length; i++) slots[i] = _live[i];
        return _solver.Solve(slots, pits, new SolveOptions(SolveMode.Fast, SolveBudget));
    }

    static void ReadState(Man3DCtrl scene, List<int> into)
    {
        into.Clear();
        for (int p = 0; p < scene.Count; p++)
            for (int s = 0; s < Bottle.Capacity; s++) into.Add(scene[p][s]);
    }

    static bool Same(List<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }
}
