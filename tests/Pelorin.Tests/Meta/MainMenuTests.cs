using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

[Collection(GameCollection.Name)]
public sealed class MainMenuTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>
    /// Without the first-login mark the game would go straight into the level and there would be no
    /// menu to fetch.
    /// </summary>
    static MetaSession Later() => new(Noon, st => st.SetInt(MainMenuController.FirstLoginKey, 1));

    /// <summary>
    /// The window object exists before its buttons are bound, so tests must go through this wait
    /// before touching a button.
    /// </summary>
    static MainWnd Menu(MetaSession s)
    {
        var menu = s.Module<MainMenuController>().Main!;
        Assert.True(s.H.AdvanceUntil(() => menu._PlayBtn != null, 60));
        return menu;
    }

    [Theory]
    [InlineData("_ShopBtn", MessageId.OpenShop)]
    [InlineData("_PhbBtn", MessageId.OpenSourcePhb)]
    [InlineData("_TaskBtn", MessageId.OpenTaskWnd)]
    [InlineData("_SettinBtn", MessageId.OpenSettingWnd)]
    public void Each_menu_button_sends_its_message_and_the_menu_stays(string button, MessageId id)
    {
        using var s = Later();
        var menu = Menu(s);
        var heard = new Heard().Listen(id);
        Assert.True(s.Click("MainWnd/" + button));
        Assert.Equal(1, heard.Count(id));
        Assert.True(menu.IsOpen());
    }

    [Fact]
    public void Play_starts_the_level_and_closes_the_menu_and_leaving_the_level_brings_the_same_menu_back()
    {
        using var s = Later();
        var menu = Menu(s);
        var heard = new Heard().Listen(MessageId.BeginRealTimePhb).Listen(MessageId.OpenPelorin);
        Assert.Equal("Lv." + GameParams._CurLv, menu._PlayBtn!.Title);

        Assert.True(s.Click("MainWnd/_PlayBtn"));
        // The leaderboard has to start before the level opens, hence the comparison of the order
        // and not just of the set.
        Assert.Equal(new[] { MessageId.BeginRealTimePhb, MessageId.OpenPelorin }, heard.Lines.Select(l => l.Id));
        s.H.AdvanceSeconds(0.5);
        Assert.False(menu.IsOpen());

        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenMain)!.AsInt());
        Assert.Same(menu, s.Module<MainMenuController>().Main);
        Assert.True(menu.IsOpen());
        // Coming back to the menu must not start a level again: the two lines are still those of
        // the click.
        Assert.Equal(2, heard.Lines.Count);
    }

    [Fact]
    public void The_task_button_shows_its_red_dot_while_a_task_can_be_claimed()
    {
        using var s = Later();
        var menu = Menu(s);
        int claimable = 0;
        new Heard().Listen(MessageId.GetTaskRed, _ => MsgRstInt.Create(claimable));
        var red = menu._TaskBtn!.GetController("red")!;
        s.H.Step(3);
        Assert.Equal(0, red.SelectedIndex);
        var dot = (GearDisplay)menu._TaskBtn.GetChild("dot")!.GetGear(GearSlot.Display)!;
        Assert.False(dot.Connected);
        // No message announces the change. Three steps are enough for the dot to appear, so the
        // menu asks for the count itself.
        claimable = 2;
        s.H.Step(3);
        Assert.Equal(1, red.SelectedIndex);
        Assert.True(dot.Connected);
        // TaskRed answers 1 although two tasks can be claimed: it is a flag, not the count.
        Assert.Equal(1, MsgBus.SendNil(MessageId.TaskRed)!.AsInt());
    }

    /// <summary>
    /// The title is promoted minus installed, 3 - 1 = 2. The button hides when nothing is missing,
    /// when nothing is promoted, and when the wall is not allowed, even with games missing.
    /// </summary>
    public static TheoryData<int, int, bool, bool, string> MoreGames => new()
    {
        // promoted, installed, wall allowed → visible, title
        { 3, 1, true, true, "2" },
        { 3, 3, true, false, "" },
        { 3, 1, false, false, "" },
        { 0, 0, true, false, "" },
    };

    [Theory]
    [MemberData(nameof(MoreGames))]
    public void The_more_games_button_shows_how_many_promoted_games_are_missing(int listed, int installed, bool allowed,
        bool visible, string title)
    {
        using var s = Later();
        GameSession.Current.MoreGameCounts = () => (listed, installed);
        new Heard().Listen(MessageId.MoreGameCanOpen, _ => MsgRstBool.Create(allowed));
        var menu = Menu(s);
        s.H.Step(3);
        Assert.Equal(visible, menu._MoreGameBtn!.Visible);
        if (visible) Assert.Equal(title, menu._MoreGameBtn.Title);
    }

    [Fact]
    public void The_more_games_title_follows_the_counts_only_when_forced_or_on_turning_visible()
    {
        using var s = Later();
        int listed = 3;
        GameSession.Current.MoreGameCounts = () => (listed, 1);
        new Heard().Listen(MessageId.MoreGameCanOpen, _ => MsgRstBool.Create(true));
        var menu = Menu(s);
        s.H.Step(3);
        Assert.Equal("2", menu._MoreGameBtn!.Title);
        // Raising the count to 5 does not touch a button that is already visible, so the title
        // stays at 2 until RefashMainMoreGame recounts it as 5 - 1 = 4.
        listed = 5;
        s.H.Step(3);
        Assert.Equal("2", menu._MoreGameBtn.Title);
        MsgBus.SendNil(MessageId.RefashMainMoreGame);
        Assert.Equal("4", menu._MoreGameBtn.Title);
    }

    /// <summary>
    /// The limit is strict: with all promoted games installed, 91 turn the ads off and 90 do not.
    /// </summary>
    [Theory]
    [InlineData(91, true)]
    [InlineData(90, false)]
    public void Installing_every_one_of_more_than_90_promoted_games_turns_the_ads_off(int games, bool adFree)
    {
        using var s = Later();
        GameSession.Current.MoreGameCounts = () => (games, games);
        Menu(s);
        s.H.Step(2);
        Assert.Equal(adFree, CoinShopController.GetAdFree());
    }

    [Fact]
    public void The_more_games_wall_stops_the_wiggle_and_its_closing_brings_the_menu_back_to_the_front()
    {
        using var s = Later();
        GameSession.Current.MoreGameCounts = () => (3, 0);
        // Holds the wall's closing callback so the test can keep the wall open while it puts
        // another window over the menu.
        Action<bool>? closed = null;
        new Heard().Listen(MessageId.MoreGameCanOpen, _ => MsgRstBool.Create(true))
            .Listen(MessageId.MoreGameOpen, m => { closed = ((MsgCallBackBool)m)._Cb; return null; });
        var menu = Menu(s);
        s.H.Step(3);
        var wiggle = menu._MoreGameBtn!.GetTransition("show")!;
        Assert.True(wiggle.Playing);

        Assert.True(s.Click("MainWnd/_MoreGameBtn"));
        Assert.NotNull(closed);
        Assert.False(wiggle.Playing);

        // The last child of a layer is drawn in front, so opening the shop moves the menu off that
        // place. Without this the return to the front would prove nothing.
        MsgBus.SendNil(MessageId.OpenShop);
        var layer = menu.Root!.Parent!;
        Assert.NotSame(menu.Root, layer.GetChildAt(layer.NumChildren - 1));
        closed!(true);
        Assert.Same(menu.Root, layer.GetChildAt(layer.NumChildren - 1));
        Assert.True(wiggle.Playing);
    }

    [Fact]
    public void The_exit_window_is_made_once_and_opened_on_request()
    {
        using var s = Later();
        int made = 0;
        // Any window will do here, as the number of times the factory runs is what is tested.
        s.Module<MainMenuController>().ExitWindowFactory = () => { made++; return new GoodWnd(); };
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenExitWnd)!.AsInt());
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenExitWnd)!.AsInt());
        Assert.Equal(1, made);
    }
}
