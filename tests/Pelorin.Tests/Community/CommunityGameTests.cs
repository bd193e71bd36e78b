/*
 * Plays made levels from end to end, in a game session run frame by frame against a
 * CompanionServer, or against an address where nothing answers. Server calls and solver checks
 * finish in real time while AdvanceUntil runs the frames, so the waiting conditions sleep a
 * millisecond per try to let them catch up. A second GamesApiClient plays the other people: it
 * uploads levels, fills boards and reads back what the server holds. Share and WinMadeLevel also
 * serve other community tests.
 */
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Solver;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using static Pelorin.Tests.Daily.DailyBoardTests;
using static Pelorin.Tests.Daily.DailyPuzzleTests;

namespace Pelorin.Tests.Community;

/// <summary>
/// Made levels in the game: the menu's paste button plays the code on the clipboard (and says why a text is none),
/// and the community window lists the server's levels (loading, list, empty, offline), plays one, counts the play
/// and puts the win on the level's own board, then leads back to the lists.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CommunityGameTests
{
    /// <summary>
    /// Six pits, of which five are listed and the last is empty, with four people of each of the
    /// four colours. Tests take the par from the proof or the upload answer, not from this row.
    /// </summary>
    static readonly LevelRow Level = new(0, 6, "1,2,3,1|2,3,1,2|3,1,2,3|4,4,4|4", 3);

    /// <summary>
    /// A fresh id for each call makes the server see a new player, so tests and sessions do not
    /// share scores or thumbs.
    /// </summary>
    static string Device() => "community-" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>Wins the made level being played with a fewest-moves solution; answers the moves.</summary>
    internal static int WinMadeLevel(MetaSession s, ManEventListen flow)
    {
        // The row is set before the scene is ready, so loading must be done as well before pits
        // can be tapped.
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return flow.MadeRow != null && flow.isLoadDone; }, 3000), "the made level never started");
        var row = flow.MadeRow!;
        // Callers compare the returned moves with the level's par, which holds only for a shortest
        // solution.
        var solution = new PitSolver().Solve(Slots(row), row.Count, new SolveOptions(SolveMode.Optimal));
        var scene = flow._ManGameWnd!._Man3DCtrl!;
        foreach (var move in solution.Moves)
        {
            // A move is two taps, first the pit people leave and then the one they go to. The next
            // pair waits until the move has played out.
            Tap(scene, move.From);
            Tap(scene, move.To);
            Assert.True(s.H.AdvanceUntil(() => !flow._ManGameWnd._MoveAction, 900));
        }
        Assert.True(s.H.AdvanceUntil(() => flow.LastMadeResult != null, 300));
        return flow.LastMadeResult!.Value.Moves;
    }

    /// <summary>Signs <paramref name="maker"/> in as a new install and uploads <paramref name="level"/> (the game's frames run on the test thread, so the call is waited for).</summary>
    internal static CommunityUploadAnswer Share(GamesApiClient maker, LevelRow level)
    {
        // A client that is already signed in keeps its player, so one maker can upload several
        // levels.
        if (maker.Token == null) Wait(maker.SignInAsync(Device()));
        return Wait(maker.UploadCommunityLevelAsync(ShareCode.Encode(level)));
    }

    /// <summary>
    /// Blocks the test thread, so no game frame runs meanwhile: use it only for calls that do not
    /// depend on the game's frames. A failed call throws its own exception here, not one wrapped in
    /// an AggregateException.
    /// </summary>
    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    [Fact]
    public void The_paste_button_plays_the_code_on_the_clipboard_and_refuses_other_texts()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var s = Boot(server.BaseUrl, Device());
        var flow = OpenMenu(s);
        var clipboard = EngineHost.Current!.Backend;
        string code = ShareCode.Encode(Level);
        // One text for each way to fail. The third changes only the last character, to Z or, if it
        // is Z already, to Y, so the code keeps its form but not its checksum. The last is well
        // formed, but its four pits are all full, which leaves no place to move to.
        var refusals = new (string Text, string Says)[]
        {
            ("", CodeLevels.NoCodeText),
            ("hello there", CodeLevels.NoCodeText),
            (code[..^1] + (code[^1] == 'Z' ? 'Y' : 'Z'), CodeLevels.ChecksumText),
            ("PEL4-ABCD-EFGH", CodeLevels.VersionText),
            (ShareCode.Encode(new LevelRow(0, 4, "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 2)), CodeLevels.NotSolvableText),
        };
        foreach (var (text, says) in refusals)
        {
            clipboard.SetClipboard(text);
            Assert.True(s.Click("MainWnd/_CodeBtn"));
            // The check ends outside the frame loop; the half second after it gives a level
            // started by mistake time to show before the test looks for one.
            Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return !CodeLevels.Checking; }, 3000));
            s.H.AdvanceSeconds(0.5);
            Assert.Null(flow.MadeRow);
            Assert.IsType<MainWnd>(WindowManager.Instance!.TopWindow());
            Assert.Equal(UILocalization.Lookup(says), ((GTextField)GRoot.Instance!.FindDescendant("_CodeLine")!).Text);
        }

        // Blanks around the code and small letters must not matter.
        clipboard.SetClipboard("  " + code.ToLowerInvariant() + "\n");
        Assert.True(s.Click("MainWnd/_CodeBtn"));
        // Worked out with the same caps the game uses, so the par can be compared with the one the
        // game gives the level.
        int par = LevelProof.Check(new PitSolver(), Level, CodeLevels.Caps).Par;
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return flow.MadeRow != null; }, 3000));
        Assert.Equal((Level.Desc, par), (flow.MadeRow!.Desc, flow.MadeRow.Par));
        Assert.Equal(par, flow.LevelPar);
        // Kept to show at the end that winning a made level leaves the player's place in the
        // normal levels alone.
        int levelBefore = GameParams._CurLv;
        Assert.Equal(par, WinMadeLevel(s, flow));
        // The window is on top before it takes input, and a click that comes too early would be
        // lost.
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is DailyFinishWnd { } w && w.IsInputFree(), 600));
        var finish = flow.MadeFinishWindow!;
        Assert.Equal((par, par, 3), (finish.Moves, finish.Par, finish.Stars));
        s.H.AdvanceSeconds(0.5);
        Assert.True(s.Click("DailyFinishWnd/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MainWnd, 600));
        Assert.Null(flow.MadeRow);
        Assert.Equal(levelBefore, GameParams._CurLv);
    }

    [Fact]
    public void The_community_window_lists_plays_and_boards_a_server_level_and_says_when_it_is_empty()
    {
        // Two sessions use the same server in turn: the first finds no levels and is closed, then
        // a level is uploaded and the second finds it.
        using var server = new CompanionServer(publishCatalogue: false);
        using (var s = Boot(server.BaseUrl, Device()))
        {
            OpenMenu(s);
            // Sign-in runs in the background after start; the window is opened only after it, so
            // the list is asked for as a known player.
            Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return GamesPlatform.IsAuthenticated; }, 5000));
            Assert.True(s.Click("MainWnd/_CommunityBtn"));
            var empty = Assert.IsType<CommunityWnd>(WindowManager.Instance!.TopWindow());
            Assert.Equal(CommunityWnd.Phase.Loading, empty.State);
            Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return empty.State != CommunityWnd.Phase.Loading; }, 3000));
            Assert.Equal(CommunityWnd.Phase.Empty, empty.State);
        }

        // A maker shares the level from another install.
        using var http = new HttpClient();
        var maker = new GamesApiClient(http, server.Server.BaseAddress);
        var uploaded = Share(maker, Level);

        using var game = Boot(server.BaseUrl, Device());
        var flow = OpenMenu(game);
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return GamesPlatform.IsAuthenticated; }, 5000));
        Assert.True(game.Click("MainWnd/_CommunityBtn"));
        var wnd = Assert.IsType<CommunityWnd>(WindowManager.Instance!.TopWindow());
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return wnd.State != CommunityWnd.Phase.Loading; }, 3000));
        Assert.Equal(CommunityWnd.Phase.List, wnd.State);
        // The window must show just the uploaded level, matched by the id the server gave it.
        Assert.Equal([uploaded.Id], wnd.Levels.Select(l => l.Id));
        // The rows are filled by the frames after the list arrives, so their texts cannot be read
        // at once.
        game.H.Step(30);
        var row = (GComponent)((GList)GRoot.Instance!.FindDescendant("_List")!).GetChildAt(0);
        Assert.Equal(UILocalization.Format(CommunityWnd.InfoText, [6, uploaded.Par]), ((GTextField)row.GetChild("info")!).Text);

        // Starts the level through the window's own method rather than by a tap on the row.
        wnd.Play(wnd.Levels[0]);
        int moves = WinMadeLevel(game, flow);
        Assert.Equal(uploaded.Par, moves);
        Assert.True(game.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is CommunityFinishWnd { } w && w.IsInputFree(), 600));
        var finish = (CommunityFinishWnd)WindowManager.Instance!.TopWindow()!;
        Assert.Equal((moves, uploaded.Par, 3), (finish.Moves, finish.Par, finish.Stars));
        // The level's board, loaded after the win's report, has the player's row and says their rank.
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return finish.Board != CommunityFinishWnd.BoardPhase.Loading; }, 3000));
        Assert.Equal(CommunityFinishWnd.BoardPhase.Rows, finish.Board);
        // The maker only uploaded, so the player's win is the one row and the rank text reads 1 of
        // 1.
        var mine = Assert.Single(finish.Rows);
        Assert.Equal(mine, finish.Player);
        game.H.Step(10);
        var panel = GRoot.Instance!.FindDescendant("_BoardLab")!.Parent!;
        Assert.Contains(mine.DisplayName, ((GTextField)panel.GetChild("_BoardLab")!).Text);
        Assert.Equal(UILocalization.Format(CommunityFinishWnd.RankText, [1, 1]), ((GTextField)panel.GetChild("_RankLab")!).Text);

        // The thumbs-up and the report each send once: the button turns into a disabled note, a second tap sends nothing.
        var sends = new (string Button, Func<GButton?> Of, Func<bool> Counted, string Done)[]
        {
            ("_ThumbBtn", () => finish._ThumbBtn, () => finish.Thumbed, CommunityFinishWnd.ThumbedText),
            ("_ReportBtn", () => finish._ReportBtn, () => finish.Reported, CommunityFinishWnd.ReportedText),
        };
        foreach (var (name, of, counted, done) in sends)
        {
            // Taken before the click, so the same button can be checked afterwards for its
            // disabled state and new text.
            var button = of()!;
            Assert.True(button.Visible && button.Enabled, name);
            Assert.True(game.Click("CommunityFinishWnd/" + name));
            Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return counted(); }, 3000), name);
            Assert.False(button.Enabled, name);
            Assert.Equal(UILocalization.Lookup(done), button.Text);
            // The result of this click is left open, as the button is disabled. The half second
            // lets a second send, if there were one, reach the server before the thumbs are
            // counted.
            game.Click("CommunityFinishWnd/" + name);
            game.H.AdvanceSeconds(0.5);
        }
        // Read through the maker's client, so the count comes from the server and not from what
        // the game remembers.
        var listed = Wait(maker.LoadCommunityLevelsAsync("newest", 0, 10)).Levels.Single();
        Assert.Equal(1, listed.Thumbs);

        game.H.AdvanceSeconds(0.5);
        Assert.True(game.Click("CommunityFinishWnd/_OkBtn"));
        // Back on the lists, which now count the play and the thumbs-up; the win stands on the level's board.
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return WindowManager.Instance?.TopWindow() is CommunityWnd { State: CommunityWnd.Phase.List }; }, 3000));
        var back = (CommunityWnd)WindowManager.Instance!.TopWindow()!;
        // One play, one thumbs-up, and the mark that it was this player's own.
        Assert.Equal((1, 1, true), (back.Levels[0].Plays, back.Levels[0].Thumbs, back.Levels[0].ThumbedByMe));
        var board = Wait(maker.LoadScoresAsync(uploaded.Board, PageStart.Top, 10));
        var top = Assert.Single(board.Rows);
        // A board keeps moves and time packed into one score, so it has to be decoded before the
        // moves can be compared.
        Assert.Equal(moves, DailyBoard.Decode(top.Score).Moves);
    }

    [Fact]
    public void A_board_that_failed_to_load_is_retried_and_a_player_below_the_top_follows_a_gap_on_their_own_row()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var http = new HttpClient();
        var maker = new GamesApiClient(http, server.Server.BaseAddress);
        var uploaded = Share(maker, Level);
        // Six players did the fewest moves in no time at all: the game's player, however quick, comes seventh.
        for (int i = 0; i < 6; i++)
        {
            // Each round signs in a new player, as six scores from one player would not make six
            // rows. They have par moves in 0 seconds, so the game's player can equal the moves but
            // not the time.
            var fast = new GamesApiClient(http, server.Server.BaseAddress);
            Wait(fast.SignInAsync(Device()));
            Wait(fast.ReportScoreAsync(uploaded.Board, DailyBoard.Encode(uploaded.Par, 0)));
        }

        // Only reading a board fails. Sign-in, the level list and the report of the win go on
        // working, so the finish is reached with a score already sent.
        var faults = new FaultHandler().On("/scores?start=", Fault.ServerError);
        using var game = Boot(server.BaseUrl, Device(), faults);
        var flow = OpenMenu(game);
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return GamesPlatform.IsAuthenticated; }, 5000));
        Assert.True(game.Click("MainWnd/_CommunityBtn"));
        var wnd = Assert.IsType<CommunityWnd>(WindowManager.Instance!.TopWindow());
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return wnd.State == CommunityWnd.Phase.List; }, 3000));
        wnd.Play(wnd.Levels[0]);
        WinMadeLevel(game, flow);
        Assert.True(game.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is CommunityFinishWnd { } w && w.IsInputFree(), 600));
        var finish = (CommunityFinishWnd)WindowManager.Instance!.TopWindow()!;
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return finish.Board == CommunityFinishWnd.BoardPhase.Offline; }, 3000));
        // While the board is offline the retry button takes the place of the thumbs-up.
        Assert.True(finish._RetryBtn!.Visible);
        Assert.False(finish._ThumbBtn!.Visible);

        // The fault has to go before the tap, or the retry would fail the same way.
        faults.Clear();
        game.H.AdvanceSeconds(0.5);
        Assert.True(game.Click("CommunityFinishWnd/_RetryBtn"));
        Assert.True(game.H.AdvanceUntil(() => { Thread.Sleep(1); return finish.Board == CommunityFinishWnd.BoardPhase.Rows; }, 3000));
        game.H.Step(2);
        Assert.False(finish._RetryBtn.Visible);
        Assert.True(finish._ThumbBtn.Visible && finish._ReportBtn!.Visible);
        Assert.Equal(7, finish.Player!.Rank);
        var lines = ((GTextField)GRoot.Instance!.FindDescendant("_BoardLab")!).Text.Split('\n');
        // Five top rows, the gap and the player's own row make seven lines. The player ranked
        // sixth falls into the gap.
        Assert.Equal(7, lines.Length);
        Assert.Equal(CommunityFinishWnd.GapText, lines[5]);
        Assert.Equal(UILocalization.Format(CommunityFinishWnd.RowText, ["7", finish.Player.DisplayName, uploaded.Par]), lines[6]);
        Assert.Equal(UILocalization.Format(CommunityFinishWnd.RankText, [7, 7]), ((GTextField)GRoot.Instance.FindDescendant("_RankLab")!).Text);
    }

    [Fact]
    public void Out_of_the_servers_reach_a_community_finish_says_the_board_is_offline_and_hides_its_buttons()
    {
        // Nothing answers at this address, so each request fails and the window has to reach its
        // offline state by itself.
        using var s = Boot("http://127.0.0.1:9", Device());
        OpenMenu(s);
        // Built by hand, since no server can hand one out here.
        var level = new CommunityLevelAnswer(7, ShareCode.Encode(Level), 6, 3, "community-7", "maker", DateTimeOffset.UtcNow, 1, 0, false);
        bool closed = false;
        var finish = new CommunityFinishWnd(level, () => closed = true);
        // Four moves on a par of three, one over, which earns two stars instead of three.
        finish.Show(4, 3, true);
        // Showing the window does not stand for loading its board: this separate call starts the
        // request.
        finish.LoadBoard();
        Assert.True(s.H.AdvanceUntil(() => finish.IsInputFree(), 600));
        Assert.Equal((CommunityFinishWnd.BoardPhase.Offline, 2), (finish.Board, finish.Stars));
        Assert.Equal(UILocalization.Lookup(CommunityFinishWnd.BoardOfflineText), ((GTextField)GRoot.Instance!.FindDescendant("_BoardLab")!).Text);
        Assert.False(finish._ThumbBtn!.Visible);
        Assert.False(finish._ReportBtn!.Visible);
        Assert.True(s.Click("CommunityFinishWnd/_OkBtn"));
        // The callback is how the window tells its owner that it has closed, and it must run
        // offline too.
        Assert.True(s.H.AdvanceUntil(() => closed, 600));
    }

    [Fact]
    public void Out_of_the_servers_reach_the_community_window_says_so()
    {
        using var s = Boot("http://127.0.0.1:9", Device());
        OpenMenu(s);
        Assert.True(s.Click("MainWnd/_CommunityBtn"));
        var wnd = Assert.IsType<CommunityWnd>(WindowManager.Instance!.TopWindow());
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return wnd.State != CommunityWnd.Phase.Loading; }, 3000));
        Assert.Equal(CommunityWnd.Phase.Offline, wnd.State);
        // The note's text is put in place by the frames that follow the change of state.
        s.H.Step(30);
        Assert.Equal(UILocalization.Lookup(CommunityWnd.OfflineText), ((GTextField)GRoot.Instance!.FindDescendant("_NoteLab")!).Text);
    }
}
