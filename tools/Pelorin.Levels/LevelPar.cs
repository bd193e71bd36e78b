using Pelorin.Solver.Generation;
using System.Diagnostics;
using Pelorin.Solver;

namespace Pelorin.Levels;

/// <summary>Result of one par run: the rows with their par, and the rows whose search ran out of states.</summary>
public sealed record ParReport(IReadOnlyList<LevelRow> Rows, IReadOnlyList<int> Undecided, double Seconds, long StatesTotal, long StatesMax)
{
    /// <summary>The summary line.</summary>
    public string Summary => $"par: rows={Rows.Count} undecided={Undecided.Count} states_total={StatesTotal} states_max={StatesMax} seconds={Seconds:0.00}";
}

/// <summary>
/// Computes every level's par: the fewest moves that win it without the extra pit, found by the solver's
/// optimal search, in parallel over the machine's cores.
/// </summary>
public static class LevelPar
{
    /// <summary>State budget of one level's optimal search.</summary>
    public const int StateBudget = 4_000_000;

    /// <summary>Rows with <see cref="LevelRow.Par"/> filled in; rows outside the limits or undecided keep par 0.</summary>
    public static ParReport Compute(IReadOnlyList<LevelRow> rows)
    {
        var clock = Stopwatch.StartNew();
        var result = new LevelRow[rows.Count];
        var states = new long[rows.Count];
        var undecided = new System.Collections.Concurrent.ConcurrentBag<int>();
        var ranges = System.Collections.Concurrent.Partitioner.Create(0, rows.Count, 8);
        Parallel.ForEach(ranges, () => new PitSolver(), (range, loop, solver) =>
        {
            for (int i = range.Item1; i < range.Item2; i++)
            {
                LevelRow row = rows[i];
                int par = 0;
                if (LevelRules.Check(row, out int[] slots, out _))
                {
                    SolveResult solved = solver.Solve(slots, row.Count, new SolveOptions(SolveMode.Optimal, StateBudget));
                    states[i] = solved.ExploredStates;
                    if (solved.Status == SolveStatus.Solved)
                        par = solved.Moves.Length;
                    else
                        undecided.Add(row.Id);
                }
                result[i] = row with { Par = par };
            }
            return solver;
        }, _ => { });
        var sorted = undecided.Order().ToList();
        return new ParReport(result, sorted, clock.Elapsed.TotalSeconds, states.Sum(), states.Length == 0 ? 0 : states.Max());
    }
}
