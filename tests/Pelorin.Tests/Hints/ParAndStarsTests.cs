/*
 * Checks the level table's par column and the star records that `LevelStars` keeps through
 * `PreferenceStore`. The par tests read rows straight from the shipped text file and solve them
 * with `PitSolver`, while the win test plays a solution tap by tap through a `FlowSession`. The
 * storage tests record stars, flush and save them, then attach a second store to show what reached
 * the disk. `LevelStars` and `PreferenceStore` are static, so each storage test attaches its own
 * store before it records or reads, and the shared collection keeps these tests from running in
 * parallel.
 */
using System.Globalization;
using Pelorin.Engine;
using Pelorin.Solver;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Hints;

/// <summary>The table's par column against an exhaustive shortest search, and the stars a win earns against it.</summary>
[Collection(GameCollection.Name)]
public sealed class ParAndStarsTests
{
    /// <summary>Every 97th level of the shipped table, levels 1 and 2, and the last one.</summary>
    public static TheoryData<int> Sample()
    {
        var data = new TheoryData<int> { 1, 2, 3000 };
        // Runs 50, 147, 244 and so on up to 2960, so none of the three fixed ids comes up twice.
        for (int id = 50; id <= 3000; id += 97) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void The_par_of_a_level_is_the_length_of_a_breadth_first_shortest_solution(int id)
    {
        var (count, desc, par) = Row(id);
        var pits = desc.Split('|');
        // Four places a pit, flattened: person k of pit p sits at p * 4 + k. Places the
        // description doesn't list stay 0, including those of pits it leaves out at the end.
        var slots = new int[count * 4];
        for (int p = 0; p < pits.Length; p++)
        {
            var people = pits[p].Split(',');
            for (int k = 0; k < people.Length; k++) slots[p * 4 + k] = int.Parse(people[k], CultureInfo.InvariantCulture);
        }
        var shortest = new PitSolver().Solve(slots, count, new SolveOptions(SolveMode.Shortest, 20_000_000));
        // Checked before the length, so a search that ended without a solution fails here and not
        // as a wrong par.
        Assert.Equal(SolveStatus.Solved, shortest.Status);
        Assert.Equal(shortest.Moves.Length, par);
    }

    /// <summary>
    /// Finds the row by position, then checks its id, so a missing or reordered row fails instead
    /// of lending another level's par.
    /// </summary>
    static (int Count, string Desc, int Par) Row(int id)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "cfg", "levels", "lvdata.txt");
        var lines = File.ReadAllLines(path);
        Assert.Equal("ID\tCount\tDesc\tColumn\tPar", lines[1]);
        // Level 1 is on lines[2], after two leading lines of which the second is the header.
        var cells = lines[id + 1].Split('\t');
        Assert.Equal(id, int.Parse(cells[0], CultureInfo.InvariantCulture));
        return (int.Parse(cells[1], CultureInfo.InvariantCulture), cells[2], int.Parse(cells[4], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// At par 10 a fifth is 2, so 12 moves still earn two stars and 13 earn one; at par 25 the
    /// limit is 30. Beating par earns no more than three.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 3)]
    [InlineData(9, 10, 3)]
    [InlineData(12, 10, 2)]
    [InlineData(13, 10, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 2)] // 20 % of 4 rounds down to nothing: one move over a short par still earns two
    [InlineData(6, 4, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(30, 25, 2)]
    [InlineData(31, 25, 1)]
    [InlineData(7, 0, 0)] // no par, no stars
    public void Stars_are_three_at_par_two_up_to_a_fifth_more_but_at_least_one_move_more_and_one_beyond(int moves, int par, int stars) =>
        Assert.Equal(stars, LevelStars.For(moves, par));

    [Fact]
    public void A_win_at_par_shows_three_stars_and_the_best_stars_of_a_level_never_go_down()
    {
        using var s = new FlowSession(level: 20);
        int par = s.Flow.LevelPar;
        var solution = new PitSolver().Solve(Slots(s), s.Data._Group.Count, new SolveOptions(SolveMode.Optimal));
        // The replay below must take exactly par moves, or three stars would not be the right
        // expectation.
        Assert.Equal(par, solution.Moves.Length);
        foreach (var move in solution.Moves)
        {
            s.Tap(move.From);
            s.Tap(move.To);
            // Each walk has to finish before the next pair of taps, since the solution's later
            // moves count on the state this one leaves.
            Assert.True(s.SettleWalking());
        }
        Assert.True(s.Game.AdvanceUntil(() => LevelEndWindows.GameOver is { } w && w.IsOpen(), 600));
        var window = LevelEndWindows.GameOver!;
        Assert.Equal(3, window.Stars);
        Assert.Equal(3, LevelStars.Best(20));
        Assert.Equal(FlowSession.Text(GameOverWindow.MovesText, par, par), ((Pelorin.UI.Widgets.GTextField)window.Root!.GetChild("_MovesLab")!).Text);
        Assert.False(window.Root!.GetChild("star3")!.Grayed);

        // `Record` returns the best now kept, not the stars passed in: a worse result leaves 3 in
        // place.
        Assert.Equal(3, LevelStars.Record(20, 1));
        Assert.Equal(3, LevelStars.Best(20));
        Assert.Equal(2, LevelStars.Record(21, 2));
    }

    /// <summary>Levels at the edges of a block of sixteen, and the last level (level 16 uses the sign bit of its block).</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(32)]
    [InlineData(PrefRanges.MaxLevel)]
    public void A_level_keeps_its_own_best_stars_beside_its_neighbours_and_they_survive_a_reopened_store(int level)
    {
        using var game = new GameHarness(boot: false);
        PreferenceStore.Attach(game.Host.Preferences);
        // The last level has no neighbour above, so -1 skips those checks.
        int above = level == PrefRanges.MaxLevel ? -1 : level + 1;
        Assert.Equal(1, LevelStars.Record(level - 1, 1));
        Assert.Equal(3, LevelStars.Record(level, 3));
        if (above > 0) Assert.Equal(2, LevelStars.Record(above, 2));
        // A lower result must not overwrite the 3, and raising the level below from 1 to 2 must
        // not disturb it either.
        Assert.Equal(3, LevelStars.Record(level, 1));
        Assert.Equal(2, LevelStars.Record(level - 1, 2));
        // Flush comes before Save, so that the stars are in the preferences when these are written
        // to disk.
        PreferenceStore.Flush();
        Assert.True(game.Host.Preferences.Save());

        GameSession.Start();
        using var reopened = new KeyValueStore(game.PrefsPath);
        PreferenceStore.Attach(reopened);
        Assert.Equal(2, LevelStars.Best(level - 1));
        Assert.Equal(3, LevelStars.Best(level));
        if (above > 0) Assert.Equal(2, LevelStars.Best(above));
        // A level never recorded reads 0. For level 2, level - 2 would be 0, which is no level, so
        // 4 stands in.
        Assert.Equal(0, LevelStars.Best(level == 2 ? 4 : level - 2));
    }

    [Fact]
    public void Two_thousand_won_levels_keep_their_stars_in_one_key_per_sixteen_levels()
    {
        using var game = new GameHarness(boot: false);
        var store = game.Host.Preferences;
        PreferenceStore.Attach(store);
        // Stars cycle 2, 3, 1. As 16 is not a multiple of 3, neighbouring blocks hold different
        // patterns, and a mix-up between them would show.
        for (int level = 1; level <= 2000; level++) LevelStars.Record(level, level % 3 + 1);
        PreferenceStore.Flush();
        var keys = new List<string>();
        store.CollectKeys("Pelorin.Star", keys);
        // 2000 levels at sixteen a block make 125 keys. The search prefix is broader than the
        // block prefix, so a stray star key would be counted too.
        Assert.Equal(2000 / LevelStars.LevelsPerBlock, keys.Count);
        Assert.All(keys, k => Assert.StartsWith(LevelStars.BlockPrefix, k));
        for (int level = 1; level <= 2000; level++) Assert.Equal(level % 3 + 1, LevelStars.Best(level));
    }

    /// <summary>
    /// A player's store from before the blocks: one key a level, and one block already written by a boot that
    /// crashed before it removed the old keys. The boot folds them in (the better stars win), removes the old
    /// keys, and what it wrote is on disk.
    /// </summary>
    [Fact]
    public void Stars_kept_one_key_a_level_are_folded_into_blocks_at_boot_and_nothing_is_lost()
    {
        (int Level, int Stars)[] old = [(1, 3), (2, 1), (16, 2), (17, 3), (2000, 1), (PrefRanges.MaxLevel, 2)];
        (int Level, int Stars)[] expected = [(1, 3), (2, 2), (3, 3), (4, 0), (15, 0), (16, 2), (17, 3), (18, 0), (2000, 1), (PrefRanges.MaxLevel, 2)];
        var copy = Directory.CreateTempSubdirectory("pelorin-stars-").FullName;
        try
        {
            using (var game = new GameHarness(boot: false, prepare: dir =>
            {
                using var seed = new KeyValueStore(Path.Combine(dir, "prefs.db"));
                foreach (var (level, stars) in old) seed.SetInt(LevelStars.KeyPrefix + level.ToString(CultureInfo.InvariantCulture), stars);
                // A key whose suffix is no level number: boot must get past it and remove it as
                // well.
                seed.SetInt(LevelStars.KeyPrefix + "x", 3);
                // Two bits a level, level 1 lowest: 2 << 2 is 8 and 3 << 4 is 48, so the block
                // holds 56.
                seed.SetInt(LevelStars.BlockKey(2), 2 << 2 | 3 << 4); // level 2 at two stars, level 3 at three
                seed.SetInt(GameParams._CurLvKey, 2001);
                seed.SetInt(ManGuide.Key, 1);
                Assert.True(seed.Save());
            }))
            {
                GameBoot.Install(game.Host);
                Assert.True(game.AdvanceUntil(() => ManEventListen.Instance?.isLoadDone == true, 900));
                foreach (var (level, stars) in expected) Assert.Equal(stars, LevelStars.Best(level));
                PreferenceStore.Flush();
                Assert.True(game.Host.Preferences.Save());
                // Copied while the game is still open, so closing it cannot be what puts the stars
                // on disk. Recent writes may still be only in the write-ahead log, hence the
                // second file.
                foreach (var suffix in new[] { "", "-wal" })
                    if (File.Exists(game.PrefsPath + suffix)) File.Copy(game.PrefsPath + suffix, Path.Combine(copy, "prefs.db" + suffix));
            }
            using var reopened = new KeyValueStore(Path.Combine(copy, "prefs.db"));
            var left = new List<string>();
            reopened.CollectKeys(LevelStars.KeyPrefix, left);
            Assert.Empty(left);
            GameSession.Start();
            PreferenceStore.Attach(reopened);
            foreach (var (level, stars) in expected) Assert.Equal(stars, LevelStars.Best(level));
            GameSession.Start();
        }
        finally
        {
            // The reopened store is declared inside the try, so it is already closed when its
            // folder is deleted.
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// Reads the level on screen into the same four-a-pit layout that the par test builds from the
    /// table.
    /// </summary>
    static int[] Slots(FlowSession s)
    {
        var g = s.Data._Group;
        var slots = new int[g.Count * 4];
        for (int p = 0; p < g.Count; p++)
            for (int k = 0; k < 4; k++) slots[p * 4 + k] = g[p][k];
        return slots;
    }
}
