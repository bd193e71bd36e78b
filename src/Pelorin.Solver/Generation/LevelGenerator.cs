using Pelorin.Solver;

namespace Pelorin.Solver.Generation;

/// <summary>Solver measurements of one generated level.</summary>
public sealed record LevelStats(int Colours, int Count, bool OneSpare, bool Scattered, long Explored, int Moves);

/// <summary>A generated table and the measurements of every row.</summary>
public sealed record GeneratedTable(IReadOnlyList<LevelRow> Rows, IReadOnlyList<LevelStats> Stats)
{
    /// <summary>One line per hundred levels: colours, pits, spare places, states explored and solution length.</summary>
    public IEnumerable<string> ProfileLines()
    {
        yield return "levels      colours(min-avg-max) pits  1spare scatter explored(median/p90)  moves(avg)";
        for (int start = 0; start < Stats.Count; start += 100)
        {
            var block = Stats.Skip(start).Take(100).ToList();
            var explored = block.Select(s => s.Explored).Order().ToList();
            yield return $"{start + 1,4}-{start + block.Count,-4}  {block.Min(s => s.Colours),2}-{block.Average(s => s.Colours),4:0.0}-{block.Max(s => s.Colours),-2}" +
                $"            {block.Average(s => s.Count),4:0.0}  {block.Count(s => s.OneSpare),5}% {block.Count(s => s.Scattered),5}%" +
                $"  {explored[explored.Count / 2],8}/{explored[explored.Count * 9 / 10],-8}  {block.Average(s => s.Moves),6:0.0}";
        }
    }
}

/// <summary>
/// Builds the level table from a seed. Levels 1 and 2 are the tutorial's; from level 3 the number of colours
/// grows along a curve, spare room shrinks from two empty pits to one pit's worth (sometimes spread over
/// several pits), and a ten-level cycle rises in difficulty and opens with an easier level. Every level is
/// checked with the solver, without the extra pit; of several candidates the one whose solver effort fits
/// the place in the cycle is kept. Each level draws from its own random stream, so the table is reproducible.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Seed of the committed table.</summary>
    public const int DefaultSeed = 20240601;

    private const int Candidates = 6;
    private const int Attempts = 80;
    private const int CandidateBudget = 200_000;

    /// <summary>Level 1: one move of pit 0 onto pit 1 wins. The tutorial's three pits stand in one row.</summary>
    public static readonly LevelRow Level1 = new(1, 3, "1,1|1,1", 3);

    /// <summary>Level 2: won by pit 1 → pit 2, pit 0 → pit 1, pit 0 → pit 2.</summary>
    public static readonly LevelRow Level2 = new(2, 3, "1,1,2,2|2,2,1,1", 3);

    /// <summary>Generates rows 1..<paramref name="rows"/>.</summary>
    public static GeneratedTable Generate(int seed, int rows)
    {
        var result = new LevelRow[rows];
        var stats = new LevelStats[rows];
        Parallel.For(1, rows + 1, () => new PitSolver(), (level, _, solver) =>
        {
            (result[level - 1], stats[level - 1]) = MakeLevel(solver, seed, level);
            return solver;
        }, _ => { });
        return new GeneratedTable(result, stats);
    }

    /// <summary>
    /// One level made the way the table's level <paramref name="level"/> (3 or more) is made, from its own
    /// <paramref name="seed"/>: solved by the solver (so it can be won without the extra pit), with its par from the
    /// optimal search (0 if that search ran out of states).
    /// </summary>
    public static LevelRow MakeOne(int seed, int level)
    {
        var solver = new PitSolver();
        var (row, _) = MakeLevel(solver, seed, Math.Max(3, level));
        var best = solver.Solve(SlotsOf(row), row.Count, new SolveOptions(SolveMode.Optimal, 4_000_000));
        return row with { Par = best.Status == SolveStatus.Solved ? best.Moves.Length : 0 };
    }

    private static (LevelRow, LevelStats) MakeLevel(PitSolver solver, int seed, int level)
    {
        if (level <= 2)
        {
            LevelRow fixedRow = level == 1 ? Level1 : Level2;
            return (fixedRow, Measure(solver, fixedRow, 1, false, false));
        }
        var random = new Random(unchecked(seed * 1_000_003 + level * 7919));
        LevelPlan plan = LevelPlan.For(level, random);
        var found = new List<(LevelRow Row, LevelStats Stats)>();
        for (int attempt = 0; attempt < Attempts && found.Count < Candidates; attempt++)
        {
            LevelRow row = Candidate(level, plan, random);
            SolveResult solved = solver.Solve(SlotsOf(row), row.Count, new SolveOptions(SolveMode.Fast, CandidateBudget));
            if (solved.Status == SolveStatus.Solved)
                found.Add((row, new LevelStats(plan.Colours, row.Count, plan.Spare == 1, plan.Scattered || plan.Spare == 1, solved.ExploredStates, solved.Moves.Length)));
            if (attempt == Attempts / 2 && found.Count == 0 && plan.Spare == 1)
                plan = plan with { Spare = 2 }; // one spare pit's worth rarely works out here: give the second back
        }
        if (found.Count == 0)
            return MakeLevel(solver, seed + 1, level);
        // Solver effort: states explored, then solution length (most levels need no backtracking at all).
        found.Sort((a, b) => (a.Stats.Explored, a.Stats.Moves).CompareTo((b.Stats.Explored, b.Stats.Moves)));
        return found[(int)Math.Round(plan.Pick * (found.Count - 1))];
    }

    private static LevelStats Measure(PitSolver solver, LevelRow row, int colours, bool oneSpare, bool scattered)
    {
        SolveResult solved = solver.Solve(SlotsOf(row), row.Count, SolveOptions.Default);
        return new LevelStats(colours, row.Count, oneSpare, scattered, solved.ExploredStates, solved.Moves.Length);
    }

    private static int[] SlotsOf(LevelRow row)
    {
        LevelDesc.TryParse(row.Desc, out int[][] pits, out _);
        return LevelDesc.ToSlots(pits, row.Count);
    }

    /// <summary>Shuffles four people of each colour into the pits; empty pits go last and are not described.</summary>
    private static LevelRow Candidate(int level, LevelPlan plan, Random random)
    {
        int colours = plan.Colours, count = colours + plan.Spare;
        var people = new int[colours * PitCode.Capacity];
        for (int i = 0; i < people.Length; i++)
            people[i] = i / PitCode.Capacity + 1;
        random.Shuffle(people);
        var sizes = new int[count];
        if (plan.Scattered)
        {
            // Spread the free places: every pit full, then take places from random pits.
            Array.Fill(sizes, PitCode.Capacity);
            for (int free = plan.Spare * PitCode.Capacity; free > 0;)
            {
                int p = random.Next(count);
                if (sizes[p] == 0)
                    continue;
                sizes[p]--;
                free--;
            }
            Array.Sort(sizes, (a, b) => b.CompareTo(a)); // empty pits last
            random.Shuffle(sizes.AsSpan(0, Array.IndexOf(sizes, 0) is var z && z >= 0 ? z : count));
        }
        else
        {
            Array.Fill(sizes, PitCode.Capacity, 0, colours);
        }
        if (plan.Spare == 1)
            return Finish(level, ReverseScramble.MakeMixed(colours, 1, random), plan, random);
        var pits = new List<int[]>(count);
        int next = 0;
        for (int p = 0; p < count; p++)
        {
            pits.Add(people.AsSpan(next, sizes[p]).ToArray());
            next += sizes[p];
        }
        return Finish(level, pits, plan, random);
    }

    private static LevelRow Finish(int level, List<int[]> pits, LevelPlan plan, Random random)
    {
        if (HasCompletePit(pits))
            return Candidate(level, plan, random);
        return new LevelRow(level, pits.Count, LevelDesc.Format(pits), LevelLayout.ChooseColumn(pits.Count));
    }

    private static bool HasCompletePit(List<int[]> pits)
    {
        foreach (int[] pit in pits)
        {
            if (pit.Length == PitCode.Capacity && Array.TrueForAll(pit, v => v == pit[0]))
                return true;
        }
        return false;
    }
}
