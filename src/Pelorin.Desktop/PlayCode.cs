using Pelorin.Solver;
using Pelorin.Solver.Codes;

namespace Pelorin.Desktop;

/// <summary>
/// The level of <c>--play-code</c>: decoded and proven winnable by the solver before the game starts, so a bad
/// code ends the run at once with the reason instead of opening a level that cannot be won.
/// </summary>
static class PlayCode
{
    /// <summary>Caps of the proof: a level the scene can show is decided well inside them.</summary>
    static readonly SolveOptions Caps = new(SolveMode.Optimal, 2_000_000, 10_000);

    /// <summary>The level to play (par filled in), or null and what is wrong with the code.</summary>
    public static (Levels? Level, string? Problem) Read(string code)
    {
        var (row, verdict) = LevelProof.CheckCode(new PitSolver(), code, Caps);
        if (row == null || !verdict.Solvable) return (null, verdict.Problem?.ToString() ?? "not a level code");
        return (new Levels { ID = 0, Count = row.Count, Desc = row.Desc, Column = row.Column, Par = verdict.Par }, null);
    }
}
