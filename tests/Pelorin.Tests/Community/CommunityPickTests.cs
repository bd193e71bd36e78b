using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Solver.Generation;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using static Pelorin.Tests.Community.CommunityGameTests;
using static Pelorin.Tests.Daily.DailyBoardTests;

namespace Pelorin.Tests.Community;

/// <summary>
/// The daily puzzle as today's community pick: with the setting on, the menu's daily button plays the server's pick
/// on its own board (never the day's daily board); offline or on a day without a pick it plays the normal daily
/// puzzle and says why. The setting is a row of the settings window and is kept.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CommunityPickTests
{
    static readonly LevelRow Level = new(0, 6, "1,2,3,1|2,3,1,2|3,1,2,3|4,4,4|4", 3);

    /// <summary>The server's clock, moved by the test: the pick of a day is the best level of the day before.</summary>
    sealed class ServerClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    static string Device() => "pick-" + Guid.NewGuid().ToString("N")[..16];

    static string? Tip() => TipsLabel.Global?.Title?.Text;

    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>The line under the menu's daily button.</summary>
    static string DailyLine() => (GRoot.Instance!.FindByPath("MainWnd/_DailyLine") as GTextField)?.Text ?? "";

    static bool LineBecomes(MetaSession s, string text) =>
        s.H.AdvanceUntil(() => { Thread.Sleep(1); return DailyLine() == text; }, 3000);

    [Fact]
    public void With_the_setting_on_the_daily_button_plays_yesterdays_best_level_on_its_own_board()
    {
        var clock = new ServerClock(Today.AddDays(-1));
        using var server = new CompanionServer(publishCatalogue: false, clock: clock);
        using var http = new HttpClient();
        var maker = new GamesApiClient(http, server.Server.BaseAddress);
        var fan = new GamesApiClient(http, server.Server.BaseAddress);
        Share(maker, LevelGenerator.MakeOne(5, 40)); // uploaded the same day, without a thumbs-up
        var best = Share(maker, Level);
        Wait(fan.SignInAsync(Device()));
        Wait(fan.ThumbCommunityLevelAsync(best.Id, true));
        clock.Now = Today;

        using var s = Boot(server.BaseUrl, Device());
        var flow = OpenMenu(s);
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return GamesPlatform.IsAuthenticated; }, 5000));
        CommunityPick.Set(true);
        // Nobody has played the pick yet: the line names the pick, not the normal daily's board.
        Assert.True(LineBecomes(s, UILocalization.Lookup(CommunityPick.SettingText)), DailyLine());
        Assert.True(s.Click("MainWnd/_DailyBtn"));
        int moves = WinMadeLevel(s, flow);
        Assert.Equal(best.Id, CommunityPick.Last!.Level.Id);
        Assert.Null(flow.DailyRow);
        Assert.Equal(best.Par, moves);
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is CommunityFinishWnd { } w && w.IsInputFree(), 600));
        var finish = (CommunityFinishWnd)WindowManager.Instance!.TopWindow()!;
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return finish.Board == CommunityFinishWnd.BoardPhase.Rows; }, 3000));
        Assert.Equal(1, finish.Player!.Rank);

        // The win stands on the pick's own board; the day's daily board has no row of it.
        Assert.Single(Wait(maker.LoadScoresAsync(best.Board, PageStart.Top, 10)).Rows);
        var daily = DailyBoard.BoardId(DailyPuzzle.DayOf(Today), DailyPuzzle.BandOf(GameParams._CurLv));
        Assert.Empty(Wait(maker.LoadScoresAsync(daily, PageStart.Top, 10)).Rows);
        Assert.Null(DailyPuzzle.Best(DailyPuzzle.DayOf(Today), DailyPuzzle.BandOf(GameParams._CurLv)));

        s.H.AdvanceSeconds(0.5);
        Assert.True(s.Click("CommunityFinishWnd/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600));
        Assert.Null(flow.MadeRow);
        // Back in the menu the line tells the rank on the pick's board, which is what the button plays.
        Assert.True(LineBecomes(s, UILocalization.Format(DailyBoard.RankText, [1L, 1L])), DailyLine());
        // The line opens the board it speaks of: the pick's, with the player's win on it, not the empty daily board.
        var board = OpenLineBoard(s);
        Assert.True(board.Pick);
        Assert.Equal(best.Board, board.BoardId);
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return board.State == DailyBoardWnd.Phase.Board; }, 3000), board.State.ToString());
        var row = Assert.Single(board.Rows);
        Assert.True(row.IsPlayer);
        Assert.Equal((1L, best.Par), (row.Rank, row.Moves));
    }

    /// <summary>Taps the line under the daily button and returns the board window it opened, once it takes input.</summary>
    static DailyBoardWnd OpenLineBoard(MetaSession s)
    {
        Assert.True(s.Click("MainWnd/_DailyBoardBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is DailyBoardWnd { } w && w.IsInputFree(), 600),
            WindowManager.Instance?.TopWindow()?.GetType().Name);
        return (DailyBoardWnd)WindowManager.Instance!.TopWindow()!;
    }

    public static TheoryData<bool, string> Fallbacks => new()
    {
        { true, CommunityPick.NoPickText },   // the server is there, but nothing was uploaded or rated yesterday
        { false, CommunityPick.OfflineText }, // nothing answers at the server's address
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Without_a_pick_the_daily_button_plays_the_normal_daily_and_says_why(bool serverUp, string says)
    {
        using var server = serverUp ? new CompanionServer(publishCatalogue: false) : null;
        using var s = Boot(server?.BaseUrl ?? "http://127.0.0.1:9", Device());
        var flow = OpenMenu(s);
        if (serverUp) Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return GamesPlatform.IsAuthenticated; }, 5000));
        CommunityPick.Set(true);
        // Signed in, the line names the pick until the server says there is none; then it is the normal daily's,
        // which is what the button plays.
        if (serverUp) Assert.True(LineBecomes(s, UILocalization.Lookup(CommunityPick.SettingText)), DailyLine());
        string normal = flow.Board.Line.Length > 0 ? flow.Board.Line : UILocalization.Lookup(DailyBoardWnd.TitleText);
        Assert.True(LineBecomes(s, normal), DailyLine());
        // ...and so is the board it opens.
        var board = OpenLineBoard(s);
        Assert.False(board.Pick);
        Assert.Equal(DailyBoard.BoardId(DailyPuzzle.DayOf(Today), DailyPuzzle.BandOf(GameParams._CurLv)), board.BoardId);
        board.Close();
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd { } m && m.IsInputFree(), 600));
        Assert.True(s.Click("MainWnd/_DailyBtn"));
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return flow.DailyRow != null && flow.isLoadDone; }, 5000), "the normal daily never started");
        Assert.Null(flow.MadeRow);
        Assert.Equal(DailyPuzzle.Make(DailyPuzzle.DayOf(Today), DailyPuzzle.BandOf(GameParams._CurLv), flow.Hints!.Settings.DailySeed).Desc, flow.DailyRow!.Desc);
        Assert.Equal(UILocalization.Lookup(says), Tip());
    }

    [Fact]
    public void The_setting_is_a_row_of_the_settings_window_and_reaches_the_store()
    {
        using var s = MetaSession.Returning(DateTime.Now);
        s.H.AdvanceSeconds(1);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(0.6);
        var wnd = (SettingWnd)WindowManager.Instance!.TopWindow()!;
        var list = (GList)wnd.Root!.FindDescendant("_Switches")!;
        list.ScrollToView(list.NumItems - 1);
        var row = wnd.Row("_PickBtn")!;
        Assert.False(row.Selected);
        Assert.Equal(UILocalization.Lookup(CommunityPick.SettingText), row.Title);
        Assert.True(s.Click("SettingWnd/_PickBtn"));
        Assert.True(CommunityPick.On);
        // The preference buffer commits within its second; the engine's store (what the next run reads) holds it.
        s.H.AdvanceSeconds(1.5);
        Assert.Equal(1, s.H.Host.Preferences.GetInt(CommunityPick.SettingKey, 0));
        Assert.True(s.Click("SettingWnd/_PickBtn"));
        s.H.AdvanceSeconds(1.5);
        Assert.Equal(0, s.H.Host.Preferences.GetInt(CommunityPick.SettingKey, 1));
    }
}
