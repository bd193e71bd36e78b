/*
 * Draws the community windows, the level editor and the settings in a real window and keeps
 * pictures of them at chosen moments. Each test fills a CompanionServer through GamesApiClient,
 * then starts WindowShots with settings that point the game at that server. From there it opens
 * one window after another, runs frames until the data is in and the opening movement is over, and
 * takes a shot. AssertFinished at the end checks the pictures taken, so it must stay last.
 */
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Community;

/// <summary>Pictures of the menu with its made-level buttons, of the community window and a community finish against a real server
/// (PELORIN_SHOT_DIR keeps them), each a finished frame.</summary>
[Collection(GameCollection.Name)]
public sealed class CommunityShotsTests
{
    [SkippableFact]
    public void The_menu_buttons_and_the_community_list_are_drawn()
    {
        // Comes first so that a machine without a display skips the test before a server or window
        // is made.
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var server = new CompanionServer(publishCatalogue: false);
        using (var http = new HttpClient())
        {
            var maker = new GamesApiClient(http, server.Server.BaseAddress);
            // Three levels of different size: the count is the listed pits plus two empty ones, so
            // 7, 4 and 5.
            foreach (var desc in new[] { "1,2,3,1|2,3,1,2|3,1,2,3|4,4,4|4", "1,1,2,2|2,2,1,1", "1,2,1,2|2,3,3,1|3,1,2,3" })
                CommunityGameTests.Share(maker, new LevelRow(0, desc.Split('|').Length + 2, desc, 3));
        }
        using var shots = new WindowShots(540, 960, 7, WindowShots.ReturningOnLevel12, "{ \"ads.fillRate\": 0, \"server\": { \"url\": \"" + server.BaseUrl + "\" } }");
        shots.Seconds(2.5);
        Assert.IsType<MainWnd>(WindowManager.Instance!.TopWindow());
        shots.Shot("community-menu");
        // The waiting loops stop after 600 rounds, so a missing answer ends in a failed check or
        // an unready picture and not in a hang.
        for (int i = 0; i < 600 && !GamesPlatform.IsAuthenticated; i++) shots.Run(1);
        var wnd = CommunityWnd.OpenNewest();
        for (int i = 0; i < 600 && wnd.State == CommunityWnd.Phase.Loading; i++) { Thread.Sleep(1); shots.Run(1); }
        Assert.Equal(CommunityWnd.Phase.List, wnd.State);
        shots.Seconds(0.6);
        shots.Shot("community-list");
        // Taken before the window closes, as the finish needs the level and its board.
        var level = wnd.Levels[0];
        wnd.Close();
        shots.Seconds(0.5);
        var finish = new CommunityFinishWnd(level, static () => { });
        finish.Show(level.Par, level.Par, true);
        bool reported = false;
        // The score must have reached the board before LoadBoard asks for it, or the player's row
        // would be missing from the picture. The callback only tells that the report has ended.
        GamesPlatform.ReportScore(DailyBoard.Encode(level.Par, 21.5), level.Board, _ => reported = true);
        for (int i = 0; i < 600 && !reported; i++) { Thread.Sleep(1); shots.Run(1); }
        finish.LoadBoard();
        for (int i = 0; i < 600 && finish.Board == CommunityFinishWnd.BoardPhase.Loading; i++) { Thread.Sleep(1); shots.Run(1); }
        Assert.Equal(CommunityFinishWnd.BoardPhase.Rows, finish.Board);
        shots.Seconds(0.6);
        shots.Shot("community-finish");
        finish.Close();
        shots.Seconds(0.5);
        var editor = new EditorWnd(new LevelDraft(pits: 9, colours: 7));
        editor.Open();
        editor.Shuffle();
        editor.ChooseColour(3);
        // The verdict on a draft is worked out in the background and carries the version it was
        // made for. Waiting for the draft's current version keeps an older verdict out of the
        // picture.
        for (int i = 0; i < 600 && editor.Verdict.Latest?.Version != editor.Draft.Version; i++) { Thread.Sleep(1); shots.Run(1); }
        shots.Seconds(0.6);
        shots.Shot("editor");
        // With the keys: the focus on a pit frames the place the next person goes.
        var focus = Pelorin.UI.Focus.FocusManager.Current!;
        // Limits the key focus to the editor's own controls; it is taken back below before other
        // windows open.
        focus.SetScope(editor.Root);
        // A shuffled start may fill every pit it uses: then one person comes off, so a pit has a free place to frame.
        if (!Enumerable.Range(0, editor.Draft.PitCount).Any(p => editor.Draft.Pit(p).Count is > 0 and < 4))
        {
            // Colour 0 makes the tap take a person off instead of placing one.
            editor.ChooseColour(0);
            editor.TapPit(Enumerable.Range(0, editor.Draft.PitCount).First(p => editor.Draft.Pit(p).Count > 0));
        }
        // A pit holds four, so one to three people leave a free place beside someone already
        // there.
        int open = Enumerable.Range(0, editor.Draft.PitCount).First(p => editor.Draft.Pit(p).Count is > 0 and < 4);
        // The list shows the pits in the draft's order, so a pit's number is also its child index.
        Assert.True(focus.Focus((Pelorin.UI.Widgets.GButton)((Pelorin.UI.Widgets.GList)editor.Root!.FindDescendant("_Pits")!).GetChildAt(open)));
        focus.RingVisible = true;
        shots.Seconds(0.2);
        // Places count from 0, so the number of people in the pit is the index of the next free
        // one: with two people, place 2.
        Assert.Equal(editor.Draft.Pit(open).Count, editor.CursorSlot);
        Assert.NotNull(focus.Cursor);
        shots.Shot("editor-keys");
        focus.RingVisible = false;
        focus.SetScope(null);
        // Saved first, so that the window opened next has a level to show.
        editor.SaveToMyLevels();
        editor.OpenMyLevels();
        shots.Seconds(0.8);
        Assert.IsType<MyLevelsWnd>(WindowManager.Instance!.TopWindow());
        shots.Shot("my-levels");
        shots.AssertFinished(540, 960);
    }

    [SkippableFact]
    public void A_made_levels_finish_below_the_top_and_the_pick_setting_are_drawn()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var server = new CompanionServer(publishCatalogue: false);
        CommunityUploadAnswer uploaded;
        using (var http = new HttpClient())
        {
            var maker = new GamesApiClient(http, server.Server.BaseAddress);
            uploaded = CommunityGameTests.Share(maker, new LevelRow(0, 6, "1,2,3,1|2,3,1,2|3,1,2,3|4,4,4|4", 3));
            // By whole-number division the first three get par and the last three par plus one, in
            // 9.5 to 14.5 seconds. The game's player, with par plus one in 41.2 seconds, therefore
            // comes seventh.
            for (int i = 0; i < 6; i++)
            {
                var fast = new GamesApiClient(http, server.Server.BaseAddress);
                fast.SignInAsync("shot-fast-" + i + Guid.NewGuid().ToString("N")[..8]).GetAwaiter().GetResult();
                fast.ReportScoreAsync(uploaded.Board, DailyBoard.Encode(uploaded.Par + i / 3, 9.5 + i)).GetAwaiter().GetResult();
            }
        }
        using var shots = new WindowShots(540, 960, 7, WindowShots.ReturningOnLevel12, "{ \"ads.fillRate\": 0, \"server\": { \"url\": \"" + server.BaseUrl + "\" } }");
        shots.Seconds(2.5);
        for (int i = 0; i < 600 && !GamesPlatform.IsAuthenticated; i++) shots.Run(1);
        (WindowManager.Instance!.TopWindow() as MainWnd)?.Close();
        shots.Seconds(0.5);
        // Put together from the upload answer, so the id, code and board are real, while the
        // maker's name, plays and thumbs are only for the picture.
        var level = new CommunityLevelAnswer(uploaded.Id, uploaded.Code, 6, uploaded.Par, uploaded.Board, "maker", DateTimeOffset.UtcNow, 7, 3, false);
        var finish = new CommunityFinishWnd(level, static () => { });
        finish.Show(uploaded.Par + 1, uploaded.Par, true);
        bool reported = false;
        // Sent with the same moves the window shows, and waited for before the board is loaded, so
        // that the player's own row is on it.
        GamesPlatform.ReportScore(DailyBoard.Encode(uploaded.Par + 1, 41.2), level.Board, _ => reported = true);
        for (int i = 0; i < 600 && !reported; i++) { Thread.Sleep(1); shots.Run(1); }
        finish.LoadBoard();
        for (int i = 0; i < 600 && finish.Board == CommunityFinishWnd.BoardPhase.Loading; i++) { Thread.Sleep(1); shots.Run(1); }
        Assert.Equal(7, finish.Player?.Rank);
        shots.Seconds(0.6);
        shots.Shot("community-finish-below-top");
        finish.Close();
        shots.Seconds(0.5);

        // Switched on before the window opens, so that its row is drawn as selected.
        CommunityPick.Set(true);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        shots.Seconds(0.8);
        var settings = Assert.IsType<SettingWnd>(WindowManager.Instance!.TopWindow());
        var list = (Pelorin.UI.Widgets.GList)settings.Root!.FindDescendant("_Switches")!;
        // The setting is in the last row, which has to be scrolled into view to be in the picture.
        list.ScrollToView(list.NumItems - 1);
        shots.Seconds(0.6);
        Assert.True(settings.Row("_PickBtn")!.Selected);
        shots.Shot("settings-community-pick");
        shots.AssertFinished(540, 960);
    }
}
