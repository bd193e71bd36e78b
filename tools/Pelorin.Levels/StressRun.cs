using Pelorin.Solver.Generation;
using System.Diagnostics;
using Pelorin.Solver;

namespace Pelorin.Levels;

/// <summary>
/// Solves many random levels of the hard kind (9..15 colours shuffled over full pits, two empty pits) on one
/// thread and reports the slowest solve, states per second and time per explored state.
/// </summary>
public static class StressRun
{
    /// <summary>Random full pits of <paramref name="colours"/> colours followed by <paramref name="empty"/> empty pits.</summary>
    public static int[] RandomLevel(Random random, int colours, int empty)
    {
        var people = new int[colours * PitCode.Capacity];
        for (int i = 0; i < people.Length; i++)
            people[i] = i / PitCode.Capacity + 1;
        random.Shuffle(people);
        var slots = new int[(colours + empty) * PitCode.Capacity];
        people.CopyTo(slots, 0);
        return slots;
    }

    /// <summary>Runs <paramref name="perColour"/> levels for each colour count 9..15; one line per colour count.</summary>
    public static IEnumerable<string> Run(int seed, int perColour, SolveMode mode)
    {
        var solver = new PitSolver();
        var random = new Random(seed);
        long allStates = 0, allMoves = 0;
        double allSeconds = 0, worstMs = 0;
        for (int colours = 9; colours <= 15; colours++)
        {
            long states = 0, generated = 0;
            double seconds = 0, worst = 0;
            int solved = 0, unsolvable = 0, cut = 0;
            for (int i = 0; i < perColour; i++)
            {
                int[] slots = RandomLevel(random, colours, 2);
                long start = Stopwatch.GetTimestamp();
                SolveResult result = solver.Solve(slots, colours + 2, new SolveOptions(mode, 20_000_000));
                double s = Stopwatch.GetElapsedTime(start).TotalSeconds;
                seconds += s;
                worst = Math.Max(worst, s * 1000);
                states += result.ExploredStates;
                generated += result.GeneratedMoves;
                solved += result.Status == SolveStatus.Solved ? 1 : 0;
                unsolvable += result.Status == SolveStatus.Unsolvable ? 1 : 0;
                cut += result.Status == SolveStatus.LimitReached ? 1 : 0;
            }
            allStates += states;
            allMoves += generated;
            allSeconds += seconds;
            worstMs = Math.Max(worstMs, worst);
            yield return $"colours={colours} solved={solved} unsolvable={unsolvable} limit={cut} states={states} " +
                $"worst_ms={worst:0.00} avg_ms={seconds * 1000 / perColour:0.000} ns_per_state={seconds * 1e9 / Math.Max(1, states):0} moves_per_state={generated / (double)Math.Max(1, states):0.0}";
        }
        yield return $"stress: states_per_second={allStates / allSeconds:0} ns_per_state={allSeconds * 1e9 / allStates:0} " +
            $"ns_per_move={allSeconds * 1e9 / allMoves:0} worst_ms={worstMs:0.00}";
    }
}
