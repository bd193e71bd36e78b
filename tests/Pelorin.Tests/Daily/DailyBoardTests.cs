using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Solver;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Daily;

/// <summary>
/// The daily board: a result folded into one score that ranks fewer moves first, then less time; two games on one
/// companion server share the day's board and see each other; without a reachable server the menu shows the
/// device's own best and says so.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DailyBoardTests
{
    internal static readonly DateTimeOffset Today = new(2026, 12, 30, 9, 0, 0, TimeSpan.Zero);
    internal const int Level = 120;

    public static TheoryData<int, double, int, double, int> Orders => new()
    {
        // moves and seconds of A, of B; 1 when A ranks above B, 0 when they tie
        { 10, 300.0, 11, 1.0, 1 },        // fewer moves beat any time
        { 10, 1.00, 10, 1.01, 1 },        // then a hundredth of a second counts
        { 10, 59.99, 10, 60.0, 1 },
        { 1, 9999.98, 1, 9999.99, 1 },    // the last hundredth below the cap
        { 10, 5.004, 10, 5.009, 0 },      // the same hundredth ties (the server ranks the earlier first)
        { 10, 20_000, 10, 90_000, 0 },    // past the time cap: a tie
        { 10, 20_000, 11, 0, 1 },         // but still ahead of one move more
        { 999, 0, 1500, 0, 0 },           // moves past the cap tie with the cap
        { 0, 0, 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_score_ranks_fewer_moves_first_then_less_time(int movesA, double secondsA, int movesB, double secondsB, int aAbove)
    {
        long a = DailyBoard.Encode(movesA, secondsA), b = DailyBoard.Encode(movesB, secondsB);
        Assert.Equal(aAbove == 1, a > b);
        Assert.Equal(aAbove == 0, a == b);
        foreach (var s in new[] { a, b })
        {
            Assert.Null(GamesInput.Score(s));
            Assert.InRange(s, 1, DailyBoard.ScoreBase);
        }
    }

    [Fact]
    public void A_score_reads_back_as_its_moves_and_time_and_the_board_id_names_the_day_and_band()
    {
        Assert.Equal((17, 83.25), DailyBoard.Decode(DailyBoard.Encode(17, 83.25)));
        Assert.Equal((999, 9999.99), DailyBoard.Decode(DailyBoard.Encode(5000, double.PositiveInfinity)));
        Assert.Equal(DailyBoard.Encode(1, 1e9), DailyBoard.Encode(1, double.NaN));
        var id = DailyBoard.BoardId(new DateOnly(2026, 12, 30), 1);
        Assert.Equal("daily-20261230-b1", id);
        Assert.Null(GamesInput.BoardId(id));
    }

    [Fact]
    public void Two_games_on_one_server_share_the_day_s_board_and_see_each_other_s_rank()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        string deviceA = Guid.NewGuid().ToString("N"), deviceB = Guid.NewGuid().ToString("N");

        int parMoves;
        using (var a = Boot(server.BaseUrl, deviceA))
        {
            var flow = OpenMenu(a);
            parMoves = WinDaily(a, flow, idleSeconds: 0);
            AwaitLine(a, flow, 1, 1);
        }
        using (var b = Boot(server.BaseUrl, deviceB))
        {
            var flow = OpenMenu(b);
            // The same moves, slower: B ranks below A.
            Assert.Equal(parMoves, WinDaily(b, flow, idleSeconds: 3));
            AwaitLine(b, flow, 2, 2);
        }
        using (var again = Boot(server.BaseUrl, deviceA))
        {
            var flow = OpenMenu(again);
            AwaitLine(again, flow, 1, 2);       // A's next launch sees B on the board, before playing
        }
    }

    [Theory]
    [InlineData("")]                              // no server: this device only
    [InlineData("http://127.0.0.1:9")]            // a server that is down: the device's best stays
    public void Without_a_reachable_server_the_menu_line_is_the_device_s_best_and_says_so(string address)
    {
        using var s = Boot(address, Guid.NewGuid().ToString("N"));
        var flow = OpenMenu(s);
        var day = DailyPuzzle.DayOf(Today);
        DailyPuzzle.Record(day, DailyPuzzle.BandOf(Level), 25, 75);
        flow.ShowDailyBoard();
        var expected = UILocalization.Format(DailyBoard.LocalText, [25, "1:15"]);
        var line = (GTextField)GRoot.Instance!.FindDescendant("_DailyLine")!;
        if (address.Length > 0)
        {
            // The board asks the server through a sign-in: frames run until that attempt has come back refused.
            var client = (GamesServicesClient)GamesServicesHost.Instance!.Client!;
            bool tried = false;
            Assert.True(s.H.AdvanceUntil(() =>
            {
                Thread.Sleep(1);
                tried |= client.SigningIn;
                return tried && !client.SigningIn;
            }, 5000), "the sign-in to the server that is down never came back");
        }
        s.H.Step(2);
        Assert.Equal(expected, flow.Board.Line);
        Assert.Equal(expected, line.Text);
        Assert.True(line.Visible);
        Assert.Equal(0, flow.Board.Rank);
    }

    internal static MetaSession Boot(string server, string deviceId, HttpMessageHandler? network = null) =>
        MetaSession.Returning(DateTime.Now, st => { st.SetInt(GameParams._CurLvKey, Level); st.SetInt(ManGuide.Key, 1); },
            options: new GameBootOptions { Settings = new Dictionary<string, string> { [GamesServicesHost.ServerSetting] = server }, Network = network },
            prepare: dir => File.WriteAllText(Path.Combine(dir, DesktopDeviceInfo.DeviceIdFile), deviceId));

    internal static ManEventListen OpenMenu(MetaSession s)
    {
        Assert.True(s.H.AdvanceUntil(() => GRoot.Instance?.FindDescendant("_DailyBtn") is { Visible: true }, 600));
        var flow = ManEventListen.Instance!;
        flow.DailyClock = () => Today;
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600));
        s.H.Step(60);
        flow.ShowDailyBoard();                   // the menu opened before the test's clock was set
        return flow;
    }

    /// <summary>Plays today's daily from the menu with a shortest solution, closes its finish window; returns the moves.</summary>
    internal static int WinDaily(MetaSession s, ManEventListen flow, double idleSeconds)
    {
        int moves = SolveDaily(s, flow, idleSeconds);
        DailyPuzzleTests.CloseFinish(s, flow);
        return moves;
    }

    /// <summary>Plays today's daily from the menu with a shortest solution up to the win; returns the moves.</summary>
    internal static int SolveDaily(MetaSession s, ManEventListen flow, double idleSeconds)
    {
        Assert.True(s.Click("MainWnd/_DailyBtn"));
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return flow.DailyRow != null && flow.isLoadDone; }, 3000));
        s.H.AdvanceSeconds(idleSeconds);
        var row = flow.DailyRow!;
        var solution = new PitSolver().Solve(DailyPuzzleTests.Slots(row), row.Count, new SolveOptions(SolveMode.Optimal));
        var scene = flow._ManGameWnd!._Man3DCtrl!;
        foreach (var move in solution.Moves)
        {
            DailyPuzzleTests.Tap(scene, move.From);
            DailyPuzzleTests.Tap(scene, move.To);
            Assert.True(s.H.AdvanceUntil(() => !flow._ManGameWnd._MoveAction, 900));
        }
        Assert.True(s.H.AdvanceUntil(() => flow.LastDailyResult != null, 300));
        return flow.LastDailyResult!.Value.Moves;
    }

    static void AwaitLine(MetaSession s, ManEventListen flow, long rank, long total)
    {
        Assert.True(GamesPlatform.UsesServer);
        bool Seen() => flow.Board.Rank == rank && flow.Board.Total == total;
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(2); return Seen(); }, 3000), $"rank {flow.Board.Rank} of {flow.Board.Total}, line '{flow.Board.Line}'");
        var expected = UILocalization.Format(DailyBoard.RankText, [rank, total]);
        Assert.Equal(expected, flow.Board.Line);
        s.H.Step();
        Assert.Equal(expected, ((GTextField)GRoot.Instance!.FindDescendant("_DailyLine")!).Text);
    }
}
