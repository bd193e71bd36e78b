using Pelorin.Solver.Generation;
using System.Collections.Concurrent;
using System.Diagnostics;
using Pelorin.Solver;

namespace Pelorin.Levels;

/// <summary>What is wrong with one row.</summary>
public enum IssueKind
{
    /// <summary>Outside the limits, or not a row at all.</summary>
    Invalid,
    /// <summary>Within limits but no sequence of moves sorts it.</summary>
    Unsolvable,
    /// <summary>The solver ran out of budget before deciding.</summary>
    Undecided,
}

/// <summary>One failure found by the verifier; <see cref="Id"/> is the level number, or the line number for a bad line.</summary>
public sealed record VerifyIssue(int Id, IssueKind Kind, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"level {Id}: {Kind.ToString().ToLowerInvariant()}: {Message}";
}

/// <summary>Totals of one verify run (each data line counts once), its row failures in level order, and table-wide failures.</summary>
public sealed record VerifyReport(int Rows, int Solvable, int Unsolvable, int Invalid, double Seconds,
    IReadOnlyList<VerifyIssue> Issues, IReadOnlyList<string> TableIssues)
{
    /// <summary>True when every row is valid and solvable and the table covers every level the game asks for.</summary>
    public bool Passed => Issues.Count == 0 && TableIssues.Count == 0;

    /// <summary>The summary line.</summary>
    public string Summary => $"verify: rows={Rows} solvable={Solvable} unsolvable={Unsolvable} invalid={Invalid} seconds={Seconds:0.00}";
}

/// <summary>
/// Checks every row of a level table against the limits and solves it without the extra pit, in parallel.
/// The table must number its rows 1..N in order and cover at least <see cref="RequiredRows"/> levels.
/// </summary>
public static class LevelVerifier
{
    /// <summary>Levels the game looks up (later levels replay rows 2000..2999).</summary>
    public const int RequiredRows = 3000;

    /// <summary>State budget for one level; a designed level needs far fewer.</summary>
    public const int StateBudget = 2_000_000;

    /// <summary>Verifies the table file at <paramref name="path"/>.</summary>
    public static VerifyReport VerifyFile(string path, int requiredRows = RequiredRows) =>
        Verify(File.ReadAllText(path), requiredRows);

    /// <summary>Verifies table text.</summary>
    public static VerifyReport Verify(string tableText, int requiredRows = RequiredRows)
    {
        var clock = Stopwatch.StartNew();
        var bad = new List<LevelTable.BadLine>();
        List<LevelRow> rows = LevelTable.Parse(tableText, bad);
        var issues = new ConcurrentBag<VerifyIssue>();
        foreach (LevelTable.BadLine line in bad)
            issues.Add(new VerifyIssue(line.LineNumber, IssueKind.Invalid, $"line {line.LineNumber} {line.Error}"));
        var tableIssues = new List<string>();
        if (rows.Count < requiredRows)
            tableIssues.Add($"table: ends at level {rows.Count}, the game needs 1..{requiredRows}");
        int solvable = 0;
        var ranges = System.Collections.Concurrent.Partitioner.Create(0, rows.Count, 16);
        Parallel.ForEach(ranges, range =>
        {
            var solver = new PitSolver();
            int solved = 0;
            for (int i = range.Item1; i < range.Item2; i++)
            {
                VerifyIssue? issue = rows[i].Id != i + 1
                    ? new VerifyIssue(rows[i].Id, IssueKind.Invalid, $"row {i + 1} has ID {rows[i].Id}, want {i + 1}")
                    : VerifyRow(solver, rows[i]);
                if (issue is null)
                    solved++;
                else
                    issues.Add(issue);
            }
            Interlocked.Add(ref solvable, solved);
        });
        var sorted = issues.OrderBy(x => x.Id).ThenBy(x => x.Message, StringComparer.Ordinal).ToList();
        int unsolvable = sorted.Count(x => x.Kind != IssueKind.Invalid);
        return new VerifyReport(rows.Count + bad.Count, solvable, unsolvable, sorted.Count - unsolvable, clock.Elapsed.TotalSeconds, sorted, tableIssues);
    }

    /// <summary>Checks one row; null when it is valid and solvable.</summary>
    public static VerifyIssue? VerifyRow(PitSolver solver, LevelRow row)
    {
        if (!LevelRules.Check(row, out int[] slots, out string error))
            return new VerifyIssue(row.Id, IssueKind.Invalid, error);
        SolveResult result = solver.Solve(slots, row.Count, new SolveOptions(SolveMode.Fast, StateBudget));
        return result.Status switch
        {
            SolveStatus.Solved => null,
            SolveStatus.Unsolvable => new VerifyIssue(row.Id, IssueKind.Unsolvable, $"no solution ({result.ExploredStates} states explored)"),
            SolveStatus.LimitReached => new VerifyIssue(row.Id, IssueKind.Undecided, $"undecided after {result.ExploredStates} states"),
            _ => new VerifyIssue(row.Id, IssueKind.Invalid, "the solver does not take this state"),
        };
    }
}
