/*
 * Tests how bad levels are reported, first by LevelVerifier on single rows and then by
 * LevelsCommand as printed text and exit codes. A row either passes with a null issue or yields an
 * issue with its kind and level ID. The command tests pass string writers for output, so they can
 * read back what a user would see, and replay the printed moves through Puzzle.
 */
using Pelorin.Solver.Generation;
namespace Pelorin.Solver.Tests;

public class LevelVerifierTests
{
    /// <summary>
    /// The Invalid rows break a format or counting rule each. The last row has four people of each
    /// colour and a free pit, so it is well formed and only solving it shows that it cannot be won.
    /// </summary>
    [Theory]
    [InlineData(3, "1,1,1,2,2|2,2,2,1", 3, IssueKind.Invalid)]  // five values in a pit
    [InlineData(2, "1,1|1,1|0", 3, IssueKind.Invalid)]         // more pieces than Count
    [InlineData(3, "1,,1|1,1,1", 3, IssueKind.Invalid)]        // empty element
    [InlineData(3, "1,1|1,1|", 3, IssueKind.Invalid)]          // trailing "|"
    [InlineData(3, "1,x|1,1,1", 3, IssueKind.Invalid)]         // not a number
    [InlineData(3, "18,18|18,18", 3, IssueKind.Invalid)]       // outside 0..17
    [InlineData(3, "1,1|1,1", 0, IssueKind.Invalid)]           // Column below 1
    [InlineData(3, "1,1|1,1", 7, IssueKind.Invalid)]           // more than six to a row
    [InlineData(18, "1,1,1,1", 6, IssueKind.Invalid)]          // more pits than the table allows
    [InlineData(3, "2,2|2,2", 3, IssueKind.Invalid)]           // colour 2 without colour 1
    [InlineData(3, "1,1,1|2,2,2,2", 3, IssueKind.Invalid)]     // three of a colour
    [InlineData(3, "0,1,1|1,1", 3, IssueKind.Invalid)]         // empty place below a person
    [InlineData(4, "3,3,1,2|1,3,2,1|2,3,2,1", 3, IssueKind.Unsolvable)]
    public void Rows_outside_the_limits_or_unsolvable_are_reported(int count, string desc, int column, IssueKind kind)
    {
        VerifyIssue? issue = LevelVerifier.VerifyRow(new PitSolver(), new LevelRow(5, count, desc, column));
        Assert.NotNull(issue);
        Assert.Equal(kind, issue.Kind);
        // The ID given to the row must come back in the issue, since that is how a reader finds
        // the level.
        Assert.Equal(5, issue.Id);
    }

    /// <summary>
    /// Pits that Desc leaves out are empty, so "1,1|1,1" with Count 3 has one free pit. The second
    /// row has two: one written as "0" and one left out.
    /// </summary>
    [Theory]
    [InlineData(3, "1,1|1,1", 3)]
    [InlineData(4, "1,2,1,2|2,1,2,1|0", 2)]  // an empty pit written as "0"
    public void Rows_within_the_limits_pass(int count, string desc, int column) =>
        Assert.Null(LevelVerifier.VerifyRow(new PitSolver(), new LevelRow(5, count, desc, column)));

    [Fact]
    public void Verify_command_prints_each_failure_and_the_summary_and_fails()
    {
        string path = Path.GetTempFileName();
        try
        {
            // Level 1 is good, level 2 has three people of colour 1, and level 3 cannot be solved.
            // The fourth row is sound but has ID 5 where 4 is due, and the text added at the end
            // does not parse.
            File.WriteAllText(path, LevelTable.Format([
                new LevelRow(1, 3, "1,1|1,1", 3),
                new LevelRow(2, 3, "1,1,1|2,2,2,2", 3),
                new LevelRow(3, 4, "3,3,1,2|1,3,2,1|2,3,2,1", 2),
                new LevelRow(5, 3, "1,1|1,1", 3),
            ]) + "5\tbroken\n");
            var output = new StringWriter();
            int code = LevelsCommand.Run(["verify", path], output, new StringWriter());
            string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, code);
            Assert.Contains(lines, l => l.StartsWith("level 2: invalid:", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("level 3: unsolvable:", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("row 4 has ID 5, want 4", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("line 7", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("table: ends at level 4", StringComparison.Ordinal));
            // The unparsed line counts as a row and as invalid: level 2, the wrong ID and the
            // broken line make 3, and 1 + 1 + 3 gives the 5 rows.
            Assert.StartsWith("verify: rows=5 solvable=1 unsolvable=1 invalid=3 ", lines[^1], StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Solve_command_prints_moves_that_win()
    {
        var output = new StringWriter();
        // No pit count is passed; the written "0" stands for the third pit, without which these
        // two full pits would have no move.
        int code = LevelsCommand.Run(["solve", "1,1,2,2|2,2,1,1|0"], output, new StringWriter());
        Assert.Equal(0, code);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("solved: moves=3", lines[0], StringComparison.Ordinal);
        // The second line holds moves such as "1->2" parted by spaces. Replaying them proves that
        // the printed text itself wins, not just that the count is right.
        var moves = lines[1].Split(' ').Select(m => m.Split("->")).Select(p => new PitMove(int.Parse(p[0]), int.Parse(p[1])));
        Assert.True(Puzzle.IsSorted(Puzzle.Replay(Puzzle.Slots("1,1,2,2|2,2,1,1|0", 3), moves)));
    }
}
