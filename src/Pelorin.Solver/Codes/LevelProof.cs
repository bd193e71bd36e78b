using Pelorin.Solver.Generation;

namespace Pelorin.Solver.Codes;

/// <summary>What the solver says of a made level: its par when it can be won, else the problem.</summary>
public sealed record LevelVerdict(int Par, bool ParIsFewest, CodeProblem? Problem, long ExploredStates)
{
    /// <summary>True when the level can be won (<see cref="Par"/> moves or fewer).</summary>
    public bool Solvable => Problem is null;
}

/// <summary>
/// Proves a level winnable before it is saved, shared or listed: the table's rules first (with the colour whose
/// people do not come in fours named), then the fewest-moves search within the caps. When that search runs out,
/// the quick search may still find a win: the level is then solvable and its par is that win's length, which
/// is at least the fewest (a kinder par). Without either answer the level is too hard to check.
/// </summary>
public static class LevelProof
{
    /// <summary>Checks <paramref name="row"/>; <paramref name="options"/> gives the caps (its mode is ignored).</summary>
    public static LevelVerdict Check(PitSolver solver, LevelRow row, SolveOptions options)
    {
        if (PeopleProblem(row) is { } people)
            return new LevelVerdict(0, false, people, 0);
        if (!LevelRules.Check(row, out int[] slots, out string error))
            return new LevelVerdict(0, false, new CodeProblem(CodeFault.Rules, error), 0);
        SolveResult best = solver.Solve(slots, row.Count, options with { Mode = SolveMode.Optimal });
        if (best.Status == SolveStatus.Solved)
            return new LevelVerdict(best.Moves.Length, true, null, best.ExploredStates);
        if (best.Status == SolveStatus.Unsolvable)
            return new LevelVerdict(0, false, new CodeProblem(CodeFault.NotSolvable, "no order of moves sorts this level"), best.ExploredStates);
        SolveResult quick = solver.Solve(slots, row.Count, options with { Mode = SolveMode.Fast });
        long explored = best.ExploredStates + quick.ExploredStates;
        return quick.Status switch
        {
            SolveStatus.Solved => new LevelVerdict(quick.Moves.Length, false, null, explored),
            SolveStatus.Unsolvable => new LevelVerdict(0, false, new CodeProblem(CodeFault.NotSolvable, "no order of moves sorts this level"), explored),
            _ => new LevelVerdict(0, false, new CodeProblem(CodeFault.TooHard, "the solver could not decide within its limits"), explored),
        };
    }

    /// <summary>Decodes a code and checks its level: the level and its verdict, or the decoding problem.</summary>
    public static (LevelRow? Row, LevelVerdict Verdict) CheckCode(PitSolver solver, string? code, SolveOptions options)
    {
        if (!ShareCode.TryDecode(code, out LevelRow row, out CodeProblem? problem))
            return (null, new LevelVerdict(0, false, problem, 0));
        LevelVerdict verdict = Check(solver, row, options);
        return (verdict.Solvable ? row with { Par = verdict.Par } : row, verdict);
    }

    /// <summary>The first colour whose people are not a multiple of four, said the way the editor shows it.</summary>
    private static CodeProblem? PeopleProblem(LevelRow row)
    {
        if (!LevelDesc.TryParse(row.Desc, out int[][] pits, out _))
            return null;
        Span<int> perColour = stackalloc int[LevelDesc.MaxValue + 1];
        perColour.Clear();
        foreach (int[] pit in pits)
        {
            foreach (int v in pit)
                perColour[v]++;
        }
        for (int c = 1; c < perColour.Length; c++)
        {
            int n = perColour[c];
            if (n % PitCode.Capacity != 0)
                return new CodeProblem(CodeFault.Rules, $"colour {c} has {n} {(n == 1 ? "person" : "people")} (needs {(n / PitCode.Capacity + 1) * PitCode.Capacity})");
        }
        return null;
    }
}
