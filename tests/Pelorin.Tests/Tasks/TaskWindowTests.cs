/*
 * Plays the task window inside a whole game session, with a returning player at a fixed noon. Each
 * test opens the window through OpenFromMenu, finds a task's item with Item and clicks in it with
 * Tap; the order matters, because Item scrolls the list so that the screen position Tap reads is
 * one a player could hit. Game time moves on through the harness, so coin flights, fades and
 * closing are waited for with a limit instead of being asserted right after the click. A claim is
 * followed through the balance, the stored keys and the window's own counter, which do not change
 * at the same moment.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Tasks;

/// <summary>The task window as a player uses it: from the menu's task button, claims with flying coins, go-to buttons.</summary>
[Collection(GameCollection.Name)]
public sealed class TaskWindowTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>
    /// Waits for the menu to have its task button before clicking, since the menu is not there
    /// right after the session starts. The half second at the end lets the window run on after
    /// opening, so callers read and click a settled list.
    /// </summary>
    static TaskWnd OpenFromMenu(MetaSession s)
    {
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._TaskBtn != null, 300));
        Assert.True(s.Click("MainWnd/_TaskBtn"));
        var wnd = s.Module<TaskController>().Window!;
        Assert.True(wnd.IsOpen());
        s.H.AdvanceSeconds(0.5);
        return wnd;
    }

    /// <summary>The item of the task of <paramref name="type"/>, scrolled into view as a player would.</summary>
    static GComponent Item(TaskWnd wnd, TaskType type)
    {
        var list = wnd._List!;
        // Matches on the TaskData bound to the item, which is unique because the list shows one
        // task per type. First throws when the type is not shown, for example once its last task
        // is claimed.
        var item = list.Children.OfType<GComponent>().First(c => c.Data is TaskData t && t.Type == type);
        list.ScrollToView(list.GetChildIndex(item));
        return item;
    }

    /// <summary>A player's click on <paramref name="obj"/>, through the host's frame loop.</summary>
    static void Tap(MetaSession s, GObject obj)
    {
        // The position is worked out at the moment of the call, so the object must already be
        // scrolled into view. The two steps let the loop handle the click before the caller
        // asserts.
        s.H.Backend.InjectClick(GRoot.Instance!.ScreenPositionOf(obj));
        s.H.Step(2);
    }

    [Fact]
    public void The_menus_task_button_opens_the_list_with_each_tasks_text_progress_reward_and_button()
    {
        using var s = MetaSession.Returning(Noon);
        // The task store saves and announces its claimable count once a second, so 1.5 seconds
        // include one such pass before the dot is read.
        s.H.AdvanceSeconds(1.5);
        var menu = s.Module<MainMenuController>().Main!;
        // The login task is done: the menu's dot shows.
        Assert.Equal(1, menu._TaskBtn!.GetController("red")!.SelectedIndex);
        var wnd = OpenFromMenu(s);
        Assert.Equal("Tasks", ((GTextField)wnd._BtmPanel!.GetChild("title")!).Text);

        var store = s.Module<TaskController>().Store!;
        Assert.Equal(store.Shown.Count, wnd._List!.NumItems);
        // One per type; the promoted-games task only while the wall can open (it cannot without a promoted list).
        Assert.Equal(store.Tasks.Select(t => t.Type).Distinct().Count(t => t != TaskType.Download), wnd._List.NumItems);
        var login = Item(wnd, TaskType.Daily_Login);
        // The list puts the task nearest to done first: login stands at 1 of 1, ahead of play at 0
        // of 3.
        Assert.Same(login, wnd._List.GetChildAt(0));
        Assert.Equal("Log in to the game", login.GetChild("desc")!.Text);
        Assert.Equal("x20", login.GetChild("coinLab")!.Text);
        Assert.Equal((1.0, 1.0), (((GProgressBar)login.GetChild("bar")!).Value, ((GProgressBar)login.GetChild("bar")!).Max));
        Assert.True(login.GetChild("_ClaimBtn")!.Visible);
        Assert.False(login.GetChild("_GoToBtn")!.Visible);
        Assert.Equal("Claim", ((GButton)login.GetChild("_ClaimBtn")!).Title);

        var play = Item(wnd, TaskType.Daily_PlayGame);
        Assert.Equal("Play 3 levels", play.GetChild("desc")!.Text);
        Assert.Equal((0.0, 3.0), (((GProgressBar)play.GetChild("bar")!).Value, ((GProgressBar)play.GetChild("bar")!).Max));
        Assert.True(play.GetChild("_GoToBtn")!.Visible);
        Assert.Equal("Go", ((GButton)play.GetChild("_GoToBtn")!).Title);
        Assert.Equal("Play for 10 minutes", Item(wnd, TaskType.LJ_Time).GetChild("desc")!.Text);
    }

    [Fact]
    public void A_claim_pays_at_once_the_counter_rises_when_the_coins_land_the_task_fades_and_a_second_click_does_nothing()
    {
        using var s = MetaSession.Returning(Noon);
        var wnd = OpenFromMenu(s);
        var login = Item(wnd, TaskType.Daily_Login);
        // Held from before the claim, because the list reuses its items: after the refresh
        // login.Data may be another task, while this reference still names the claimed one.
        var task = (TaskData)login.Data!;
        var claim = login.GetChild("_ClaimBtn")!;

        Tap(s, claim);
        Assert.True(task._Claimed);
        Assert.Equal(9, s.Fly.Active.Count);
        Tap(s, claim);
        // At least 1 shows that the second click fell while coins were still flying; at most 9
        // shows that it launched no second set.
        Assert.InRange(s.Fly.Active.Count, 1, 9);
        // Paid and on its way to the disk with the claim; the counter waits for the coins.
        Assert.Equal(20, MsgBus.GetCoin());
        Assert.Equal(20, s.Store.GetInt(CoinShopController.CoinKey, 0));
        // The claim has a key of its own because the list text is only written on the one-second
        // pass. When the store loads, a 1 here marks the task as claimed even if the stored list
        // does not say so yet.
        Assert.Equal(1, s.Store.GetInt(TaskDataStore.ClaimKey(task), 0));
        Assert.Equal((0, "0"), (wnd.ShownCoins, wnd._CoinBtn!.Title));

        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0, 300));
        Assert.Equal((20, "20"), (wnd.ShownCoins, wnd._CoinBtn!.Title));
        // The fade starts only after the last coin has landed, so the item must be waited for once
        // more before the list is checked.
        Assert.True(login.GetTransition("Hidden")!.Playing);
        Assert.True(s.H.AdvanceUntil(() => !login.GetTransition("Hidden")!.Playing, 60));
        Assert.Equal(20, MsgBus.GetCoin());
        Assert.Equal(1, wnd.ClaimsPaid);
        Assert.DoesNotContain(wnd._List!.Children, c => ReferenceEquals(c.Data, task));
        // The list was refreshed on the pay-out: the item reused from it looks whole again.
        Assert.All(wnd._List.Children, c => Assert.Equal(1f, c.Alpha));
        // Longer than the one-second save pass, so the list text itself now carries the claim.
        s.H.AdvanceSeconds(1.1);
        Assert.Equal(0, s.Module<TaskController>().Store!.ClaimableCount);
        Assert.Contains("\"_Claimed\":true", s.Store.GetString(TaskDataStore.StoreKey, ""));
    }

    [Fact]
    public void Closing_the_window_while_the_coins_fly_still_pays_the_claim()
    {
        using var s = MetaSession.Returning(Noon);
        var wnd = OpenFromMenu(s);
        // Listening has to start before the close, or the Play message sent by closing would be
        // missed.
        var heard = new Heard().Listen(MessageId.Play);
        Tap(s, Item(wnd, TaskType.Daily_Login).GetChild("_ClaimBtn")!);
        wnd.Close();
        Assert.True(s.H.AdvanceUntil(() => !wnd.IsOpen(), 60));
        Assert.Equal(1, heard.Count(MessageId.Play));
        // Read from the balance and not from the window's counter, since the window is already
        // closed here.
        Assert.True(s.H.AdvanceUntil(() => MsgBus.GetCoin() == 20, 300));
    }

    [Fact]
    public void Go_to_leads_back_to_play_or_plays_a_video_that_pays_the_video_coins()
    {
        using var s = MetaSession.Returning(Noon);
        var videos = new List<Action<bool>?>();
        // The handler keeps the callback instead of showing a video, so the test decides how the
        // video ends.
        new Heard().Listen(MessageId.ShowVideo, m => { videos.Add(((MsgCallBackBool)m)._Cb); return null; });
        var wnd = OpenFromMenu(s);

        Tap(s, Item(wnd, TaskType.Daily_Ads).GetChild("_GoToBtn")!);
        Assert.Single(videos);
        // False stands for a video that earned nothing, so no coin flies. The same callback is
        // then called with true and launches the nine coins, so a false result does not use it up.
        videos[0]!(false);
        Assert.Empty(s.Fly.Active);
        videos[0]!(true);
        Assert.Equal(9, s.Fly.Active.Count);
        Assert.True(s.H.AdvanceUntil(() => MsgBus.GetCoin() == CoinShopController.VideoCoinReward(), 300));
        Assert.True(wnd.IsOpen());

        // Unlike the video task, which leaves the window open, the play task's button closes it to
        // lead back to the game.
        Tap(s, Item(wnd, TaskType.Daily_PlayGame).GetChild("_GoToBtn")!);
        Assert.True(s.H.AdvanceUntil(() => !wnd.IsOpen(), 60));
    }

    [Fact]
    public void Sharing_and_following_the_channel_from_their_tasks_count_at_once()
    {
        // The shipped settings name no channel; a packager's does.
        using var s = MetaSession.Returning(Noon, options: new GameBootOptions
        {
            Settings = new Dictionary<string, string> { ["store.youtubeChannel"] = "https://video.pelorin.example/" },
        });
        var wnd = OpenFromMenu(s);
        Tap(s, Item(wnd, TaskType.Daily_Share).GetChild("_GoToBtn")!);
        // Looked up again because a task that becomes claimable moves up the list, so the item
        // from before the click may have been given to another task.
        var share = Item(wnd, TaskType.Daily_Share);
        Assert.Equal(1, ((TaskData)share.Data!)._Progress);
        Assert.True(share.GetChild("_ClaimBtn")!.Visible);

        Tap(s, Item(wnd, TaskType.Youtube).GetChild("_GoToBtn")!);
        // One recorded launch is enough for the task to count; nothing has to come back from the
        // opened page.
        Assert.Single(s.Launcher.Launches);
        Assert.True(Item(wnd, TaskType.Youtube).GetChild("_ClaimBtn")!.Visible);
        Assert.True(wnd.IsOpen());
    }

    [Fact]
    public void With_every_task_claimed_the_window_says_all_is_done()
    {
        // A stored list is kept as it is and not topped up from the table, so a single claimed
        // entry leaves nothing to show. It has no definition of its own and takes that from the
        // table by its id. It must be in the store before the game starts, hence the callback.
        const string allClaimed = "{\"target\":[{\"_TaskID\":1,\"_Progress\":1,\"_Claimed\":true}]}";
        using var s = MetaSession.Returning(Noon, st => st.SetString(TaskDataStore.StoreKey, allClaimed));
        var wnd = OpenFromMenu(s);
        Assert.Equal(0, wnd._List!.NumItems);
        Assert.Equal(1, wnd.Root!.GetController("_Empty")!.SelectedIndex);
        Assert.Equal("All tasks done!", wnd.Root.FindDescendant("_EmptyLab")!.Text);
    }
}
