/*
 * Checks how InitLevel turns a row of the level table into pits, and what happens when that row is
 * missing or malformed. Each test supplies its own small table, sets the current level and
 * compares the built group, usually by its text form. A bad row is never built: the nearest
 * playable one takes its place, or the group stays empty if there is none, and a single error line
 * gives the reason.
 */
using Pelorin.Tests.Harness;
using RZCommon;

namespace Pelorin.Tests.Model;

[Collection(GameCollection.Name)]
public class LevelBuildTests : IDisposable
{
    readonly ModelSession _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// InitLevel takes no level argument but reads the static _CurLv, so that must be set first.
    /// </summary>
    static BottleGroup Build(int level)
    {
        GameParams._CurLv = level;
        var g = BottleGroup.Create();
        g.InitLevel();
        return g;
    }

    [Fact]
    public void Level_pits_follow_the_description_and_extra_pits_start_empty()
    {
        // A row is id, Count, Desc, Column. Row 1 describes five of its seven pits, so the last
        // two start empty, and short descriptions such as 1,2 leave the upper slots at 0.
        _s.Levels(("1", "7", "1,2|3,3,3|1,1,1|2,2,2|3", "3"), ("2", "4", "1,2,1,2|2,1,2,1", "2"));
        var g = Build(1);
        Assert.Equal((3, 7), (g._Column, g._BaseCount));
        Assert.Equal("1|2|0|0|\t3|3|3|0|\t1|1|1|0|\t2|2|2|0|\t3|0|0|0|\t0|0|0|0|\t0|0|0|0|\t", g.ToString());

        g.InitLevel(); // rebuilding in place gives the same state, not an appended one
        Assert.Equal(7, g.Count);

        GameParams._CurLv = 2;
        g.InitLevel();
        Assert.Equal("1|2|1|2|\t2|1|2|1|\t0|0|0|0|\t0|0|0|0|\t", g.ToString());
        Assert.False(g.IsBottleAdded());
    }

    [Theory]
    [InlineData(3000, "3000")]
    [InlineData(3001, "2001")]
    [InlineData(4000, "2000")]
    public void GetCurLvCfg_repeats_rows_2000_to_2999_after_3000(int level, string row)
    {
        // Only these rows exist, so an id that was not mapped, such as 3001 or 4000, would find
        // nothing.
        _s.Levels(("2000", "2", "1", "2"), ("2001", "2", "1", "2"), ("3000", "2", "1", "2"));
        GameParams._CurLv = level;
        Assert.Equal(int.Parse(row), GameParams.GetCurLvCfg()!.ID);
    }

    /// <summary>
    /// A row may break several rules, and the reason names the first one checked. With 1|3 and
    /// Column 0 the colour counts are wrong as well, but the column is reported. A blank Column
    /// reads as 0. Zeros are gaps and not a colour, so 5,0,5 counts as two 5s.
    /// </summary>
    public static TheoryData<string, string, string, string> BadRows => new()
    {
        // Count, Desc, Column, what the logged reason names
        { "2", "1,1,1,1,1|2", "2", "pit 0 has 5 values" },
        { "2", "1|2|3", "2", "3 pit descriptions for Count 2" },
        { "3", "1,,2|3", "3", "pit 0 has an empty element" },
        { "3", "1,2|3|", "3", "pit 2 has an empty element" },
        { "3", "1,x|3", "3", "pit 0 element \"x\" is not a decimal integer" },
        { "3", "1,2| 3", "3", "pit 1 element \" 3\" is not a decimal integer" },
        { "3", "1,18|3", "3", "pit 0 value 18 is outside 0-17" },
        { "3", "1,-1|3", "3", "pit 0 value -1 is outside 0-17" },
        { "3", "1|3", "0", "Column 0 is below 1" },
        { "3", "1|3", "", "Column 0 is below 1" },
        { "0", "", "3", "Count 0 is below 1" },
        { "2000000000", "1,1,1,1", "3", "Count 2000000000 is above 17, the largest layout the scene shows" },
        { "18", "1,1,1,1", "6", "Count 18 is above 17, the largest layout the scene shows" },
        { "3", "1,1,1,1", "7", "Column 7 is above 6" },
        { "3", "1,1,2|1,2,2", "3", "colour 1 appears 3 times, not a multiple of 4" },
        { "3", "1,1,1,1|5,0,5", "3", "colour 5 appears 2 times, not a multiple of 4" },
    };

    [Theory, MemberData(nameof(BadRows))]
    public void A_malformed_row_is_rejected_and_the_nearest_playable_row_is_built(
        string count, string desc, string column, string reason)
    {
        // Rows 9 and 11 are equally near to 10 and both playable; the lower id wins. Row 8 is
        // playable too, but further away.
        _s.Levels(("8", "2", "8,8,8,8", "2"), ("9", "3", "9,9,9,9", "3"), ("10", count, desc, column),
            ("11", "2", "11,11,11,11", "2"));
        using var errors = new ErrorCapture();
        var g = Build(10);
        Assert.Equal("9|9|9|9|\t0|0|0|0|\t0|0|0|0|\t", g.ToString());
        var line = Assert.Single(errors.Lines, l => l.StartsWith("level 10:", StringComparison.Ordinal));
        Assert.Contains("row 10 rejected (" + reason + ")", line);
        Assert.Contains("playing row 9 instead", line);
        // Only the row is replaced; the player's level number stays 10.
        Assert.Equal(10, GameParams._CurLv);
    }

    [Theory]
    [InlineData(1, 2)]    // no lower row: the next one up
    [InlineData(5, 4)]    // rows 4 and 6 are as near: the lower wins
    [InlineData(3002, 3)] // a repeated level searches around the row it repeats (2002 → 2003)
    public void The_nearest_playable_row_is_the_closest_id_lower_first(int level, int colour)
    {
        // Each playable row has a colour of its own, so the bottom slot of the first pit shows
        // which row was built. The empty Desc of row 5 makes it unplayable, and 2001 is broken
        // too, so that 2002 has to go up to 2003.
        _s.Levels(("1", "1", "1,x", "1"), ("2", "1", "2,2,2,2", "1"), ("4", "1", "4,4,4,4", "1"), ("5", "1", "", "1"),
            ("6", "1", "6,6,6,6", "1"), ("2002", "1", "99", "1"), ("2003", "1", "3,3,3,3", "1"), ("2001", "1", "1,,", "1"));
        using var errors = new ErrorCapture();
        var g = Build(level);
        Assert.Equal(colour, g[0][0]);
        Assert.Single(errors.Lines);
    }

    /// <summary>
    /// In the first case the only row is broken, which leaves nothing to fall back on and an empty
    /// group. In the second, level 7 has no row and row 6 is built instead.
    /// </summary>
    [Theory]
    [InlineData("1", "2", "1,x", "2", 1, "", "no playable row exists")]
    [InlineData("6", "1", "6,6,6,6", "1", 7, "6|6|6|6|\t", "no row 7 in the level table")]
    public void A_missing_row_counts_as_malformed_and_with_no_playable_row_the_group_is_empty(
        string id, string count, string desc, string column, int level, string built, string reason)
    {
        _s.Levels((id, count, desc, column));
        using var errors = new ErrorCapture();
        var g = Build(level);
        Assert.Equal(built, g.ToString());
        Assert.Contains(reason, Assert.Single(errors.Lines));
    }
}
