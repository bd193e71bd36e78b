using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using static Pelorin.Tests.Daily.DailyBoardTests;

namespace Pelorin.Tests.Daily;

/// <summary>
/// The window of today's board, opened from the menu: against the real companion server it lists the players who
/// won today's daily (rank, name, moves, time) with the player's row marked; a player far down sees the top rows, a
/// gap and the rows around them; without a server, or while the server fails, it shows only this device's best and
/// says so, and the retry loads the board once the server answers.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DailyBoardWndTests
{
    static readonly DateOnly Day = DailyPuzzle.DayOf(Today);
    static readonly string Board = DailyBoard.BoardId(Day, DailyPuzzle.BandOf(Level));

    [Fact]
    public void With_a_server_the_window_lists_the_day_s_winners_and_marks_the_player()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        string[] devices = [NewDevice(), NewDevice(), NewDevice()];
        int par = 0;
        // Three installs win the same daily, each slower than the one before.
        for (int i = 0; i < devices.Length; i++)
        {
            using var game = Boot(server.BaseUrl, devices[i]);
            par = WinDaily(game, OpenMenu(game), idleSeconds: 2 * i);
        }

        using var s = Boot(server.BaseUrl, devices[1]);
        var flow = OpenMenu(s);
        Assert.True(s.H.AdvanceUntil(() => GamesPlatform.IsAuthenticated, 600));
        Assert.True(s.Click("MainWnd/_DailyBoardBtn"));
        var wnd = flow.DailyBoardWindow!;
        Assert.Equal(DailyBoardWnd.Phase.Loading, wnd.State);
        Assert.Equal("loading", Page());
        Assert.True(WaitFor(s, () => wnd.State == DailyBoardWnd.Phase.Board), $"state {wnd.State}");

        Assert.Equal([1L, 2L, 3L], wnd.Rows.Select(r => r.Rank));
        Assert.All(wnd.Rows, r => Assert.Equal(par, r.Moves));
        Assert.True(wnd.Rows[0].Seconds < wnd.Rows[1].Seconds && wnd.Rows[1].Seconds < wnd.Rows[2].Seconds);
        Assert.Equal([false, true, false], wnd.Rows.Select(r => r.IsPlayer));
        Assert.Equal(3, wnd.Players);
        Assert.Equal(GamesPlatform.LocalUser!.UserName, wnd.Rows[1].Name);

        // What the player reads: the rows as laid out, the player's in gold, and the heading lines.
        s.H.Step(30);
        var list = wnd._List!;
        Assert.Equal(3, list.NumChildren);
        var mine = (GComponent)list.GetChildAt(1);
        Assert.Equal("2", Text(mine, "rank"));
        Assert.Equal(wnd.Rows[1].Name, Text(mine, "name"));
        Assert.Equal(par.ToString(), Text(mine, "moves"));
        Assert.Equal(DailyBoardRows.TimeText(wnd.Rows[1].Seconds), Text(mine, "time"));
        Assert.Equal(1, mine.GetController("_Kind")!.SelectedIndex);
        Assert.Equal(0, ((GComponent)list.GetChildAt(0)).GetController("_Kind")!.SelectedIndex);
        Assert.Equal("2026-12-30 UTC", ((GTextField)Find("_DateLab")).Text);
        Assert.Equal(UILocalization.Format(DailyBoardWnd.BandText, ["100–499"]), ((GTextField)Find("_BandLab")).Text);
        Assert.Equal(UILocalization.Format(DailyBoardWnd.PlayersText, [3L]), ((GTextField)Find("_StatusLab")).Text);
        Assert.False(Reachable("_RetryBtn"));

        Assert.True(s.Click("DailyBoardWnd/_CloseBtn"));
        Assert.True(s.H.AdvanceUntil(() => !wnd.IsOpen(), 120));
        Assert.IsType<MainWnd>(WindowManager.Instance!.TopWindow());
    }

    public static TheoryData<int, long[]> Places => new()
    {
        // the player's place on a board of 14, and the ranks the window shows (0: the gap)
        { 12, [1, 2, 3, 0, 10, 11, 12, 13, 14] },
        { 14, [1, 2, 3, 0, 12, 13, 14] },
        { 9, [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { 10, [1, 2, 3, 0, 8, 9, 10, 11, 12] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_player_far_down_sees_the_top_rows_a_gap_and_the_rows_around_them(int place, long[] shown)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        string me = NewDevice();
        // Fourteen installs on today's board, each one move behind the one before; the player is one of them.
        for (int i = 1; i <= 14; i++) Report(server, i == place ? me : NewDevice(), DailyBoard.Encode(20 + i, 60));

        using var s = Boot(server.BaseUrl, me);
        var wnd = OpenBoard(s);
        Assert.True(WaitFor(s, () => wnd.State == DailyBoardWnd.Phase.Board), $"state {wnd.State}");
        Assert.Equal(shown, wnd.Rows.Select(r => r.IsGap ? 0 : r.Rank));
        var own = Assert.Single(wnd.Rows, r => r.IsPlayer);
        Assert.Equal((place, 20 + place), (own.Rank, own.Moves));
        Assert.Equal(14, wnd.Players);
        s.H.Step(30);
        int gap = Array.IndexOf(shown, 0L);
        if (gap >= 0) Assert.Equal(2, ((GComponent)wnd._List!.GetChildAt(gap)).GetController("_Kind")!.SelectedIndex);
    }

    [Fact]
    public void Without_a_server_the_window_shows_only_this_device_s_best_and_says_so()
    {
        using var s = Boot("", NewDevice());
        var wnd = OpenBoard(s);
        Assert.Equal(DailyBoardWnd.Phase.Local, wnd.State);
        Assert.Empty(wnd.Rows);
        Assert.Equal(UILocalization.Lookup(DailyBoardWnd.NotPlayedText), ((GTextField)Find("_NoteLab")).Text);

        DailyPuzzle.Record(Day, DailyPuzzle.BandOf(Level), 25, 75);
        s.H.Step(30);
        Assert.True(s.Click("DailyBoardWnd/_CloseBtn"));
        Assert.True(s.H.AdvanceUntil(() => !wnd.IsOpen(), 120));
        wnd = OpenBoard(s);
        // Without a server the board is the device's own: it shows within frames, with nothing to wait for.
        Assert.True(s.H.AdvanceUntil(() => wnd.State == DailyBoardWnd.Phase.Local && wnd.Rows.Count == 1, 60), $"{wnd.State}, {wnd.Rows.Count} rows");
        var row = Assert.Single(wnd.Rows);
        Assert.Equal((0L, 25, 75.0, true), (row.Rank, row.Moves, row.Seconds, row.IsPlayer));
        var item = (GComponent)wnd._List!.GetChildAt(0);
        Assert.Equal(("–", UILocalization.Lookup(DailyBoardWnd.YouText), "25", "1:15"), (Text(item, "rank"), Text(item, "name"), Text(item, "moves"), Text(item, "time")));
        Assert.Equal(UILocalization.Lookup(DailyBoardWnd.LocalOnlyText), ((GTextField)Find("_StatusLab")).Text);
        Assert.False(Reachable("_RetryBtn"));
        Assert.Equal("", ((GTextField)Find("_NoteLab")).Text);
    }

    public static TheoryData<string, Fault> Failures => new()
    {
        { "/v1/games/signin", Fault.ServerError },
        { "/v1/games/leaderboards/", Fault.ServerError },
        { "/v1/games/leaderboards/", Fault.Truncated },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_server_shows_the_device_s_best_with_a_retry_that_loads_the_board_once_it_answers(string path, Fault fault)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        Report(server, NewDevice(), DailyBoard.Encode(18, 42.5));
        var faults = new FaultHandler().On(path, fault);
        using var s = Boot(server.BaseUrl, NewDevice(), faults);
        DailyPuzzle.Record(Day, DailyPuzzle.BandOf(Level), 21, 80);
        var wnd = OpenBoard(s);
        Assert.True(WaitFor(s, () => wnd.State == DailyBoardWnd.Phase.Failed), $"state {wnd.State}");
        var row = Assert.Single(wnd.Rows);
        Assert.Equal((21, true), (row.Moves, row.IsPlayer));
        Assert.Equal(UILocalization.Lookup(DailyBoardWnd.FailedText), ((GTextField)Find("_StatusLab")).Text);
        Assert.True(Reachable("_RetryBtn"));

        faults.Clear();
        s.H.Step(30);                            // the window's opening has played
        Assert.True(s.Click("DailyBoardWnd/_RetryBtn"));
        Assert.Equal(DailyBoardWnd.Phase.Loading, wnd.State);
        Assert.True(WaitFor(s, () => wnd.State == DailyBoardWnd.Phase.Board), $"state {wnd.State}");
        // The server's board: the one real winner; this player has no score there yet.
        var top = Assert.Single(wnd.Rows);
        Assert.Equal((1L, 18, 42.5, false), (top.Rank, top.Moves, top.Seconds, top.IsPlayer));
        s.H.Step(30);
        Assert.False(Reachable("_RetryBtn"));
        Assert.Equal(UILocalization.Lookup(DailyBoardWnd.NotPlayedText), ((GTextField)Find("_NoteLab")).Text);
    }

    [Theory]
    [InlineData(17, 42.53, "0:42.53")]            // a hundredth that binary floating point cannot hold exactly
    [InlineData(17, 83.25, "1:23.25")]
    [InlineData(3, 0, "0:00.00")]
    [InlineData(999, 9999.99, "166:39.99")]       // the time cap
    public void A_row_s_time_reads_back_from_the_folded_score_to_the_hundredth(int moves, double seconds, string text)
    {
        var (m, s) = DailyBoard.Decode(DailyBoard.Encode(moves, seconds));
        Assert.Equal(moves, m);
        Assert.Equal(text, DailyBoardRows.TimeText(s));
    }

    static string NewDevice() => Guid.NewGuid().ToString("N");

    /// <summary>An install signs in to the server and reports its daily score, as the game does after a win.</summary>
    static void Report(CompanionServer server, string device, long score)
    {
        var client = new GamesApiClient(server.Http, new Uri(server.BaseUrl));
        client.SignInAsync(device).GetAwaiter().GetResult();
        client.ReportScoreAsync(Board, score).GetAwaiter().GetResult();
    }

    static DailyBoardWnd OpenBoard(MetaSession s)
    {
        var flow = OpenMenu(s);
        Assert.True(s.Click("MainWnd/_DailyBoardBtn"));
        var wnd = flow.DailyBoardWindow!;
        Assert.True(wnd.IsOpen());
        return wnd;
    }

    /// <summary>Frames with real time passing for the server's answers.</summary>
    static bool WaitFor(MetaSession s, Func<bool> condition) =>
        s.H.AdvanceUntil(() => { Thread.Sleep(2); return condition(); }, 3000);

    static GObject Find(string name) => ManEventListen.Instance?.DailyBoardWindow?.Root?.FindDescendant(name)
        ?? throw new InvalidOperationException(name + " not found");

    /// <summary>The page of the frame's "_State" controller, whose gears show the spinner, the note and the retry.</summary>
    static string? Page() => ManEventListen.Instance!.DailyBoardWindow!._BtmPanel!.GetController("_State")!.SelectedPage;

    /// <summary>Whether a player's tap on the object would reach it (shown by its gears, not covered).</summary>
    static bool Reachable(string name)
    {
        var o = Find(name);
        return o.OnStage && PlayerPointer.Reaches(GRoot.Instance!, o, GRoot.Instance!.ScreenPositionOf(o));
    }

    static string Text(GComponent item, string name) => ((GTextField)item.GetChild(name)!).Text;
}
