/*
 * Plays the daily puzzle to its win in a harness session and checks the finish window that
 * follows. DailyBoardTests boots the session, opens the menu and solves the puzzle; AwaitFinish
 * then waits for the window, and its labels are compared with texts formatted from the same
 * localisation keys. The first test boots with an empty server address and expects the device's
 * own best, the second runs a CompanionServer and expects a rank. Both end back at the menu.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Daily;

/// <summary>The daily puzzle ends on its finish window: the result against par, today's rank or best, share and close.</summary>
[Collection(GameCollection.Name)]
public sealed class DailyFinishTests
{
    /// <summary>
    /// Being on top is not enough: the window must also accept input, or a click sent at once could
    /// be lost. The further half second lets it settle before labels are read.
    /// </summary>
    static DailyFinishWnd AwaitFinish(MetaSession s)
    {
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is DailyFinishWnd { } w && w.IsInputFree(), 600), "the finish window never opened");
        s.H.AdvanceSeconds(0.5);
        return (DailyFinishWnd)WindowManager.Instance!.TopWindow()!;
    }

    static string Text(DailyFinishWnd w, string name) => ((GTextField)w._BtmPanel!.GetChild(name)!).Text;

    [Fact]
    public void A_win_at_par_shows_three_stars_the_time_and_the_device_s_best_shares_it_and_OK_goes_to_the_menu()
    {
        using var s = DailyBoardTests.Boot("", Guid.NewGuid().ToString("N"));
        var flow = DailyBoardTests.OpenMenu(s);
        // The two idle seconds give the measured time a known floor, which the range check on
        // seconds relies on.
        int moves = DailyBoardTests.SolveDaily(s, flow, idleSeconds: 2);
        var (_, seconds) = flow.LastDailyResult!.Value;
        var w = AwaitFinish(s);

        Assert.Equal(flow.LevelPar, moves);
        Assert.Equal((moves, flow.LevelPar, 3), (w.Moves, w.Par, w.Stars));
        Assert.Equal(UILocalization.Format(GameOverWindow.MovesText, [moves, flow.LevelPar]), Text(w, "_MovesLab"));
        Assert.Equal(UILocalization.Format(DailyFinishWnd.TimeText, [DailyBoard.Clock(seconds)]), Text(w, "_TimeLab"));
        Assert.InRange(seconds, 2, 60);
        Assert.Equal(UILocalization.Format(DailyBoard.LocalText, [moves, DailyBoard.Clock(seconds)]), Text(w, "_RankLab"));
        Assert.All(new[] { "star1", "star2", "star3" }, n => Assert.False(w._BtmPanel!.GetChild(n)!.Grayed));
        Assert.True(flow._ManGameWnd!.IsOpen(), "the won puzzle stays behind the window");

        Assert.True(s.Click("DailyFinishWnd/_ShareBtn"));
        var shared = s.H.Backend.GetClipboard();
        Assert.Equal(UILocalization.Format(DailyFinishWnd.ShareText, [moves, DailyBoard.Clock(seconds)]), shared);
        Assert.Contains(moves.ToString(System.Globalization.CultureInfo.InvariantCulture), shared);

        Assert.True(s.Click("DailyFinishWnd/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600));
        // A null DailyRow shows that the flow has left the daily puzzle, not just closed the
        // window.
        Assert.Null(flow.DailyRow);
    }

    [Fact]
    public void With_a_server_the_window_shows_today_s_rank_once_the_board_answers_and_Esc_closes_it()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var s = DailyBoardTests.Boot(server.BaseUrl, Guid.NewGuid().ToString("N"));
        var flow = DailyBoardTests.OpenMenu(s);
        DailyBoardTests.SolveDaily(s, flow, idleSeconds: 0);
        var w = AwaitFinish(s);
        var rank = UILocalization.Format(DailyBoard.RankText, [1, 1]);
        // The server answers in real time while the harness advances game time, so each check
        // sleeps 2 ms to let the reply arrive. The label is read afresh each time because its text
        // changes after the window has opened.
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(2); return Text(w, "_RankLab") == rank; }, 3000), $"rank line '{Text(w, "_RankLab")}'");

        Assert.True(w.OnBackKey());
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600));
    }
}
