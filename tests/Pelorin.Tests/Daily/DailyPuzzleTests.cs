/*
 * Checks how a daily level is chosen, solved, opened and recorded. DailyPuzzle turns a moment into
 * a UTC day and a player level into a band, and Make builds the level from day, band and seed. The
 * solver tests and the menu test convert that level with Slots; the menu test then replays the
 * solver's moves through Tap. Tap, Slots and CloseFinish are internal helpers without state, so
 * other test classes can call them.
 */
using Pelorin.Solver;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Daily;

/// <summary>The daily puzzle: one level a UTC day and band, the same on every clock, winnable, opened from the menu.</summary>
[Collection(GameCollection.Name)]
public sealed class DailyPuzzleTests
{
    /// <summary>
    /// One fixed seed makes the generated levels repeatable, so the comparisons between days and
    /// bands give the same outcome on each run.
    /// </summary>
    const int Seed = 7_301_906;

    [Fact]
    public void Two_clocks_in_different_time_zones_at_the_same_instant_get_the_same_level()
    {
        // 12:00 UTC on 30 December: already the 31st at UTC+14, still the 30th at UTC-10.
        var kiritimati = new DateTimeOffset(2026, 12, 31, 2, 0, 0, TimeSpan.FromHours(14));
        var honolulu = new DateTimeOffset(2026, 12, 30, 2, 0, 0, TimeSpan.FromHours(-10));
        // Confirms that both inputs are one instant before DayOf is tested, so a later mismatch
        // can't come from the test data.
        Assert.Equal(kiritimati.UtcDateTime, honolulu.UtcDateTime);
        var day = DailyPuzzle.DayOf(kiritimati);
        Assert.Equal(new DateOnly(2026, 12, 30), day);
        Assert.Equal(day, DailyPuzzle.DayOf(honolulu));

        var a = DailyPuzzle.Make(DailyPuzzle.DayOf(kiritimati), 1, Seed);
        var b = DailyPuzzle.Make(DailyPuzzle.DayOf(honolulu), 1, Seed);
        Assert.Equal((a.Count, a.Desc, a.Column, a.Par), (b.Count, b.Desc, b.Column, b.Par));

        // Moves one input at a time away from the first level: the day, then the band. Each change
        // alone must alter the layout.
        var nextDay = DailyPuzzle.Make(day.AddDays(1), 1, Seed);
        var otherBand = DailyPuzzle.Make(day, 2, Seed);
        Assert.NotEqual(a.Desc, nextDay.Desc);
        Assert.NotEqual(a.Desc, otherBand.Desc);
    }

    /// <summary>
    /// Levels 99 and 100 pin the edge between bands 0 and 1; the other rows give one level inside
    /// band 0, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(1499, 2)]
    [InlineData(4000, 3)]
    public void Each_band_gets_a_level_the_solver_wins_with_its_par_as_the_shortest_solution(int level, int band)
    {
        Assert.Equal(band, DailyPuzzle.BandOf(level));
        var row = DailyPuzzle.Make(new DateOnly(2027, 1, 5), band, Seed);
        var slots = Slots(row);
        var shortest = new PitSolver().Solve(slots, row.Count, new SolveOptions(SolveMode.Shortest, 20_000_000));
        // The status is checked first, because the move count is a proven shortest length only
        // when the search has finished with a solution.
        Assert.Equal(SolveStatus.Solved, shortest.Status);
        Assert.Equal(shortest.Moves.Length, row.Par);
    }

    [Fact]
    public void The_menu_button_opens_the_day_s_level_and_a_win_keeps_the_best_without_advancing_the_player()
    {
        // The saved level 120 picks the band for the daily puzzle and is also the number that must
        // be unchanged after the win.
        using var s = MetaSession.Returning(DateTime.Now, st => { st.SetInt(GameParams._CurLvKey, 120); st.SetInt(ManGuide.Key, 1); });
        Assert.True(s.H.AdvanceUntil(() => GRoot.Instance?.FindDescendant("_DailyBtn") is { Visible: true }, 600));
        var flow = ManEventListen.Instance!;
        var now = new DateTimeOffset(2026, 12, 30, 9, 0, 0, TimeSpan.Zero);
        // The clock is replaced before the button is clicked, so the puzzle belongs to 30 December
        // 2026 whatever the machine's date.
        flow.DailyClock = () => now;
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600), $"top: {WindowManager.Instance?.TopWindow()}");
        s.H.Step(60); // the menu's intro
        Assert.True(s.Click("MainWnd/_DailyBtn"));
        // Waits for both the row and the finished load, since taps need the scene. The short sleep
        // gives work outside the stepped frames real time to complete.
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return flow.DailyRow != null && flow.isLoadDone; }, 3000));
        var expected = DailyPuzzle.Make(new DateOnly(2026, 12, 30), DailyPuzzle.BandOf(120), flow.Hints!.Settings.DailySeed);
        Assert.Equal(expected.Desc, flow.DailyRow!.Desc);
        Assert.Equal(expected.Par, flow.LevelPar);
        Assert.Equal(UILocalization.Lookup(DailyPuzzle.TitleText), flow._ManGameWnd!._OtherPanel!.title!.Text);

        var solution = new PitSolver().Solve(Slots(flow.DailyRow), flow.DailyRow.Count, new SolveOptions(SolveMode.Optimal));
        var scene = flow._ManGameWnd._Man3DCtrl!;
        // A move is two taps, source pit then target pit. The next move waits until _MoveAction
        // clears, so that it doesn't tap into a running animation.
        foreach (var move in solution.Moves)
        {
            Tap(scene, move.From);
            Tap(scene, move.To);
            Assert.True(s.H.AdvanceUntil(() => !flow._ManGameWnd._MoveAction, 900));
        }
        Assert.True(s.H.AdvanceUntil(() => flow.LastDailyResult != null, 300), $"win={flow._Ctrl!.IsWin()} moves={flow.MovesThisLevel} sol={solution.Moves.Length} top={WindowManager.Instance?.TopWindow()} touch={GRoot.Instance!.Touchable}");
        Assert.Equal(expected.Par, flow.LastDailyResult!.Value.Moves);
        Assert.Equal(expected.Par, DailyPuzzle.Best(new DateOnly(2026, 12, 30), DailyPuzzle.BandOf(120))!.Value.Moves);
        // Winning a normal level would move the player on; the daily win must leave the current
        // level at 120.
        Assert.Equal(120, GameParams._CurLv);
        CloseFinish(s, flow);
        Assert.Null(flow.DailyRow);
    }

    /// <summary>The finish window of a daily win opens over the won puzzle; its OK goes back to the menu.</summary>
    internal static void CloseFinish(MetaSession s, ManEventListen flow)
    {
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is DailyFinishWnd { } w && w.IsInputFree(), 600), "the finish window never opened");
        s.H.AdvanceSeconds(0.5);
        Assert.True(s.Click("DailyFinishWnd/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600));
    }

    [Fact]
    public void The_best_of_a_day_is_fewest_moves_then_least_time()
    {
        using var s = MetaSession.Returning(DateTime.Now);
        var day = new DateOnly(2027, 2, 1);
        Assert.Null(DailyPuzzle.Best(day, 0));
        // Record returns the best after the new result is weighed. 22 moves in 30 s loses to 20 in
        // 90 s, because time counts only between equal move counts; 20 in 60 s then wins on time,
        // and 18 in 200 s wins on moves despite being slowest.
        Assert.Equal((20, 90), DailyPuzzle.Record(day, 0, 20, 90));
        Assert.Equal((20, 90), DailyPuzzle.Record(day, 0, 22, 30));
        Assert.Equal((20, 60), DailyPuzzle.Record(day, 0, 20, 60));
        Assert.Equal((18, 200), DailyPuzzle.Record(day, 0, 18, 200));
        // Results are kept per day and band, so the records for band 0 leave band 1 of the same
        // day empty.
        Assert.Null(DailyPuzzle.Best(day, 1));
    }

    /// <summary>
    /// Sends the touch message straight to the scene at the position of pit i, moved back by the
    /// pick depth, so no screen coordinates are needed. The index is the one the solver uses in
    /// From and To.
    /// </summary>
    internal static void Tap(Man3DCtrl scene, int i)
    {
        var p = scene[i]._Pos;
        MsgBus.SendVec3(MessageId.ManTouch, new System.Numerics.Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset));
    }

    /// <summary>
    /// Flattens a level into the solver's layout of four cells per pit, with unused cells left at
    /// 0. With three pits, "1,1,2|3|0" becomes 1,1,2,0, 3,0,0,0, 0,0,0,0. A piece must hold at most
    /// four values, or it would spill into the next pit's cells.
    /// </summary>
    internal static int[] Slots(Levels row)
    {
        var slots = new int[row.Count * 4];
        var water = row.GetWater();
        for (int p = 0; p < water.Length; p++)
            for (int k = 0; k < water[p]._Data.Length; k++) slots[p * 4 + k] = water[p]._Data[k];
        return slots;
    }
}
