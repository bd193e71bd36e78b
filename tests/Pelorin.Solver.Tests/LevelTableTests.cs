/*
 * Tests the committed level table and the code that lays out, generates and verifies such tables.
 * Row() feeds single levels to the tutorial tests, which replay fixed moves through Puzzle and
 * look at the pits that result. The other tests call LevelVerifier, LevelLayout and LevelGenerator
 * directly, and the generated table is written out by LevelTable and verified as text.
 */
using Pelorin.Solver.Generation;
namespace Pelorin.Solver.Tests;

public class LevelTableTests
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "content", "cfg", "levels", "lvdata.txt");

    /// <summary>
    /// Looks a level up by position, so it relies on IDs that start at 1 and run without gaps.
    /// </summary>
    private static LevelRow Row(int id)
    {
        var bad = new List<LevelTable.BadLine>();
        List<LevelRow> rows = LevelTable.Parse(File.ReadAllText(TablePath), bad);
        Assert.Empty(bad);
        return rows[id - 1];
    }

    [Fact]
    public void Committed_table_is_valid_and_every_level_solvable_without_the_extra_pit()
    {
        VerifyReport report = LevelVerifier.VerifyFile(TablePath);
        Assert.True(report.Passed, string.Join("\n", report.Issues.Take(20)));
        Assert.Equal(LevelVerifier.RequiredRows, report.Rows);
        Assert.Equal(report.Rows, report.Solvable);
    }

    /// <summary>
    /// A script is a flat list of from and to pairs with pits counted from 0: { 1, 2, 0, 1, 0, 2 }
    /// means 1 to 2, then 0 to 1, then 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(1, "1,1|1,1", new[] { 0, 1 })]
    [InlineData(2, "1,1,2,2|2,2,1,1", new[] { 1, 2, 0, 1, 0, 2 })]
    public void Tutorial_levels_are_won_by_the_scripted_moves(int level, string desc, int[] script)
    {
        LevelRow row = Row(level);
        Assert.Equal(3, row.Count);
        Assert.Equal(desc, row.Desc);
        int[] slots = Puzzle.Slots(row.Desc, row.Count);
        var moves = new List<PitMove>();
        for (int i = 0; i < script.Length; i += 2)
            moves.Add(new PitMove(script[i], script[i + 1]));
        // Without its last move the script must not win yet, which shows that it holds no spare
        // move at the end.
        Assert.False(Puzzle.IsSorted(Puzzle.Replay(slots, moves.Take(moves.Count - 1))));
        Assert.True(Puzzle.IsSorted(Puzzle.Replay(slots, moves)));
    }

    [Fact]
    public void Level_two_script_moves_the_pairs_the_tutorial_points_at()
    {
        // Pit 1 -> pit 2 carries the two people of colour 1 on top of pit 1, leaving its colour-2 pair.
        ushort[] after = Puzzle.Replay(Puzzle.Slots("1,1,2,2|2,2,1,1", 3), [new PitMove(1, 2)]);
        // Slots run from the bottom up and 0 is an empty place, so both pits end half full.
        Assert.Equal(PitCode.Pack([2, 2, 0, 0]), after[1]);
        Assert.Equal(PitCode.Pack([1, 1, 0, 0]), after[2]);
    }

    /// <summary>
    /// Twelve pits at 3 to a row would need four rows, so they become three rows of 4; eighteen at
    /// 5 become three rows of 6. Nine at 3 and seven at 4 need three rows or fewer and keep their
    /// width.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 4)]
    [InlineData(9, 3, 3)]
    [InlineData(18, 5, 6)]
    [InlineData(7, 4, 4)]
    public void Layout_reflows_four_or_more_rows_into_three(int pits, int column, int perRow) =>
        Assert.Equal(perRow, LevelLayout.LayoutColumns(pits, column));

    [Fact]
    public void Chosen_columns_fit_every_pit_count_with_and_without_the_extra_pit()
    {
        for (int count = 3; count <= LevelRules.MaxCount; count++)
        {
            int column = LevelLayout.ChooseColumn(count);
            Assert.InRange(column, 2, 6);
            // The same column must still fit with one more pit, because the extra pit joins a
            // layout already chosen.
            Assert.True(LevelLayout.Fits(count, column) && LevelLayout.Fits(count + 1, column), $"count {count}");
        }
    }

    [Fact]
    public void Generator_is_reproducible_from_its_seed()
    {
        GeneratedTable a = LevelGenerator.Generate(7, 120);
        GeneratedTable b = LevelGenerator.Generate(7, 120);
        GeneratedTable c = LevelGenerator.Generate(8, 120);
        Assert.Equal(a.Rows, b.Rows);
        // The first two rows are left out, so the tables must differ by seed in the levels after
        // them.
        Assert.NotEqual(a.Rows.Skip(2), c.Rows.Skip(2));
        Assert.True(LevelVerifier.Verify(LevelTable.Format(a.Rows), requiredRows: 120).Passed);
    }
}
