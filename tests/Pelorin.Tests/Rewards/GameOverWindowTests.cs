/*
 * Drives the level-complete window through a RewardSession, whose bench records sounds, flights,
 * chest requests and video requests in place of the real services. Opening the window is what
 * counts as a win: the bars in GameParams advance inside Open, the display fills after FillDelay,
 * and the due reward follows after PayOutDelay. Tests therefore set the bars with SetBars, open
 * the window, and let UntilPayOut pass before they look at rewards or click. The bars and the free
 * period are static state, so each test sets them before its first win.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>The level-complete window: bars that fill after a win, one pay-out per win in the order chest, gem,
/// tool, the declined tool offer coming back, and the video coins.</summary>
[Collection(GameCollection.Name)]
public sealed class GameOverWindowTests
{
    /// <summary>
    /// Time from Open to just past the pay-out; the extra 0.1 s keeps the check off the exact frame
    /// of the reward.
    /// </summary>
    const double UntilPayOut = GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 0.1;

    /// <summary>
    /// The free period decides which second bar the next win grows: gem while it runs, tool
    /// otherwise. It is set to end 600 seconds from now, well beyond a test's length, or to 0 for
    /// none.
    /// </summary>
    static void SetBars(int chest, int gem, int tool, bool freePeriod)
    {
        GameParams._BarBaoXiangValue = chest;
        GameParams._BarGemValue = gem;
        GameParams._BarToolValue = tool;
        GameParams._AddMaxTime = freePeriod ? (int)TimeUtils.NowSeconds() + 600 : 0;
    }

    /// <summary>
    /// The bars have already advanced when this returns, so values from before the win must be read
    /// before the call.
    /// </summary>
    static GameOverWindow Win(RewardSession s, Action? next = null)
    {
        var wnd = new GameOverWindow { _Cb = next };
        wnd.Open();
        Assert.True(wnd.IsOpen());
        return wnd;
    }

    /// <summary>
    /// From 3, 1, 7 a win gives 4, 1, 8 outside a free period and 4, 2, 7 inside one. No bar
    /// reaches its maximum, so no reward interferes with the fill.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 1, 7, 4, 1, 8)]
    [InlineData(true, 3, 1, 7, 4, 2, 7)]
    public void A_win_grows_the_chest_bar_and_the_tool_or_gem_bar_and_shows_the_fill(bool freePeriod, int chest, int gem, int tool,
        int chestAfter, int gemAfter, int toolAfter)
    {
        using var s = new RewardSession();
        SetBars(chest, gem, tool, freePeriod);
        var wnd = Win(s);

        // Stored at once, before anything is shown moving.
        Assert.Equal((chestAfter, gemAfter, toolAfter), (GameParams._BarBaoXiangValue, GameParams._BarGemValue, GameParams._BarToolValue));
        // The store is read as well as the static fields, because a value held only in memory
        // would be lost if the game were killed here.
        var store = PreferenceStore.Store!;
        Assert.Equal(chestAfter, store.GetInt(GameParams.BarBaoXiangKey, -1));
        Assert.Equal(freePeriod ? gemAfter : toolAfter, store.GetInt(freePeriod ? GameParams.BarGemKey : GameParams.BarToolKey, -1));
        Assert.Equal(freePeriod ? 0 : 1, wnd._Model!.SelectedIndex);
        Assert.Equal(freePeriod, GearShown(wnd.bar_gem!));
        Assert.Equal(!freePeriod, GearShown(wnd.bar_tool!));
        Assert.Equal((10.0, 5.0, 15.0), (wnd.bar_bx!.Max, wnd.bar_gem!.Max, wnd.bar_tool!.Max));
        Assert.Contains(GameOverWindow.OpenSound, s.Bench.Sounds);

        // Just before the fill starts, the bars still show the old values although the new ones
        // are stored, and input is blocked.
        s.Seconds(GameOverWindow.FillDelay - 0.2);
        Assert.Equal((chest, gem, tool), ((int)wnd.bar_bx.Value, (int)wnd.bar_gem.Value, (int)wnd.bar_tool.Value));
        Assert.False(wnd.IsInputFree());

        // Now 0.25 s into the fill, the chest bar must lie strictly between its ends, for example
        // 3.01 to 3.99; a bar that jumped would fail.
        s.Seconds(0.45);
        Assert.InRange(wnd.bar_bx.Value, chest + 0.01, chestAfter - 0.01);

        s.Seconds(0.6);
        Assert.Equal((chestAfter, gemAfter, toolAfter), ((int)wnd.bar_bx.Value, (int)wnd.bar_gem.Value, (int)wnd.bar_tool.Value));
        Assert.True(wnd.IsInputFree());
        Assert.Equal(0, s.Bench.ChestRequests);
    }

    /// <summary>
    /// An object without a display gear counts as shown. With one, it is shown while the gear is
    /// connected on the controller's current page.
    /// </summary>
    static bool GearShown(GObject o) => o.GetGear(GearSlot.Display) is not GearDisplay g || g.Connected;

    public enum PayOut { Chest, Gem, Tool }

    /// <summary>
    /// The bars are given before the win, which adds one to the chest and one to the tool or gem
    /// bar. In the first row 9 and 14 become 10 and 15: the chest pays and drops to 0, while the
    /// tool bar stays at 15 for a later win.
    /// </summary>
    [Theory]
    [InlineData(9, 4, 14, false, PayOut.Chest, 0, 4, 15)]   // chest first; the full tool bar waits
    [InlineData(9, 4, 3, true, PayOut.Chest, 0, 5, 3)]      // chest before gem; the full gem bar waits
    [InlineData(3, 4, 15, true, PayOut.Gem, 4, 0, 15)]      // gem before the pending tool offer
    [InlineData(3, 0, 14, false, PayOut.Tool, 4, 0, 15)]    // the fifteenth win outside a free period
    [InlineData(10, 0, 0, false, PayOut.Chest, 1, 0, 1)]    // a chest left full (after a restart) pays, leaving 1
    public void Pay_out_is_the_first_due_reward_only(int chest, int gem, int tool, bool freePeriod, PayOut expected,
        int chestAfter, int gemAfter, int toolAfter)
    {
        using var s = new RewardSession();
        SetBars(chest, gem, tool, freePeriod);
        int before = RewardBench.Coins;
        var wnd = Win(s);
        s.Seconds(UntilPayOut);

        Assert.Equal(expected == PayOut.Chest ? 1 : 0, s.Bench.ChestRequests);
        Assert.Equal(expected == PayOut.Tool, wnd.ToolRewardWnd is { } t && t.IsOpen());
        // Only the gem reward pays coins here. For the others three more seconds pass, so that a
        // second reward arriving late would change the balance and fail the test.
        if (expected == PayOut.Gem)
        {
            Assert.Equal(GameOverWindow.GemCoinsText, RewardSession.OpenWindow<ShowCoinWnd>()?.Text);
            Assert.True(s.Until(() => RewardBench.Coins == before + GameOverWindow.GemCoins, 400), "the gem reward pays 20 coins");
        }
        else
        {
            s.Seconds(3);
            Assert.Equal(before, RewardBench.Coins);
        }
        // The tool row still reads 15 because making the offer spends nothing; only claiming it
        // does.
        Assert.Equal((chestAfter, gemAfter, toolAfter), (GameParams._BarBaoXiangValue, GameParams._BarGemValue, GameParams._BarToolValue));
    }

    /// <summary>
    /// Starting from zero outside a free period, ten wins bring the tool bar to 10 of 15, so the
    /// chest is the only reward that falls due.
    /// </summary>
    [Fact]
    public void The_tenth_win_opens_the_chest_and_leaves_the_chest_bar_at_zero()
    {
        using var s = new RewardSession();
        SetBars(0, 0, 0, false);
        int levels = 0;
        var wnd = new GameOverWindow { _Cb = () => levels++ };
        for (int win = 1; win <= 10; win++)
        {
            wnd.Open();
            s.Seconds(UntilPayOut);
            Assert.Equal(win == 10 ? 1 : 0, s.Bench.ChestRequests);
            if (win == 10)
            {
                // The flow opens the chest over the level-complete window; it is closed with its own button.
                var chest = LevelEndWindows.Chest;
                Assert.True(chest is { } c && c.IsOpen(), "the tenth win opens the chest window");
                // The chest must finish its show before its button takes a touch, and must be
                // closed before the window beneath it can be clicked.
                Assert.True(s.Until(chest!.IsInputFree, 300));
                Assert.True(RewardSession.Click(chest.Root!.GetChild("_NextBtn")));
                Assert.True(s.Until(() => !chest.IsOpen(), 120));
            }
            Assert.True(RewardSession.Click(wnd._NextBtn), "the next button takes the touch after the pay-out");
            Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        }
        Assert.Equal(0, GameParams._BarBaoXiangValue);
        Assert.Equal(10, GameParams._BarToolValue);
        Assert.Equal(10, levels);
    }

    /// <summary>
    /// The tool bar runs 14, 15 (offered and declined), 16 (offered again), then 1 once claimed,
    /// because claiming takes off 15 and keeps the rest.
    /// </summary>
    [Fact]
    public void A_declined_tool_offer_keeps_the_bar_and_comes_back_after_the_next_win_then_claiming_frees_the_tools()
    {
        using var s = new RewardSession();
        SetBars(3, 0, 14, false);
        var wnd = Win(s);
        s.Seconds(UntilPayOut);
        var offer = wnd.ToolRewardWnd;
        Assert.NotNull(offer);
        Assert.Contains(Vashtel.OverRewardWnd.OpenSound, s.Bench.Sounds);
        Assert.Equal(1, offer.isDoubleNum);

        // Declined through the panel's close button.
        Assert.True(RewardSession.Click(offer._BtmPanel!.GetChild("_CloseBtn")));
        Assert.True(s.Until(() => !offer.IsOpen(), 120));
        Assert.Empty(s.Bench.Flights);
        Assert.Equal(15, GameParams._BarToolValue);
        Assert.False(GameParams.IsAddFree());
        // The window drops its reference once the offer closes, and the next offer is a new
        // instance.
        Assert.Null(wnd.ToolRewardWnd);

        Assert.True(RewardSession.Click(wnd._NextBtn));
        Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        wnd.Open();
        // The count isn't capped at the bar's maximum of 15, so a win made while an offer is
        // pending isn't lost.
        Assert.Equal(16, GameParams._BarToolValue);
        s.Seconds(UntilPayOut);
        var again = wnd.ToolRewardWnd;
        Assert.NotNull(again);
        Assert.NotSame(offer, again);

        // Clicked once the window has moved in, where a player's click lands.
        s.Seconds(0.5);
        Assert.True(RewardSession.Click(again.Root!.GetChild("_ReceiveBtn")));
        var flight = Assert.Single(s.Bench.Flights);
        Assert.Equal((Vashtel.OverRewardWnd.ToolIconUrl, 0), (flight.Url, flight.Num));
        var tools = again._ToolsBtn!;
        // The flight ends at the centre of the tools button, converted to root coordinates to
        // match the flight's own.
        Assert.Equal(tools.LocalToRoot(new System.Numerics.Vector2(tools.Width / 2f, tools.Height / 2f)), flight.End);
        Assert.True(again.IsOpen(), "the window waits for the tool to land");
        // The free period starts when the tool lands, not at the click, so it must still be off
        // here.
        Assert.False(GameParams.IsAddFree());

        Assert.True(s.Until(() => tools.GetController("_Model")!.SelectedIndex == Vashtel.OverRewardWnd.ToolsFreePage, 120));
        Assert.True(s.Until(() => !again.IsOpen(), 120));
        Assert.Equal(1, GameParams._BarToolValue);
        // The clock may tick between the landing and this check, hence the two seconds of
        // tolerance.
        Assert.InRange(GameParams._AddMaxTime - (int)TimeUtils.NowSeconds(), GameOverWindow.FreeToolSeconds - 2, GameOverWindow.FreeToolSeconds);
        Assert.True(GameParams.IsAddFree());
    }

    [Fact]
    public void The_video_pays_100_coins_when_watched_shows_them_when_the_flight_lands_then_closes_and_starts_the_next_level_once()
    {
        using var s = new RewardSession();
        SetBars(0, 0, 0, false);
        int levels = 0;
        var wnd = Win(s, () => levels++);
        Assert.Equal("+100", wnd._LookAdsBtn!.Title);
        s.Seconds(UntilPayOut);
        int before = RewardBench.Coins;

        // An unwatched video still counts as a request, but it pays nothing and leaves the window
        // open and clickable, so the player can try again.
        s.Bench.VideoWatched = false;
        Assert.True(RewardSession.Click(wnd._LookAdsBtn));
        Assert.Equal(1, s.Bench.VideoRequests);
        s.Seconds(1);
        Assert.True(wnd.IsOpen());
        Assert.Empty(s.Bench.Flights);
        Assert.True(wnd.IsInputFree());

        s.Bench.VideoWatched = true;
        Assert.True(RewardSession.Click(wnd._LookAdsBtn));
        var flight = Assert.Single(s.Bench.Flights);
        Assert.Equal((ScreenMetrics.UiCenter, wnd.CoinIconPos, 8, 1.6f, 150, true),
            (flight.Start, flight.End, flight.Num, flight.Scale, flight.Spread, flight.HasImage));
        // Input is blocked during the flight, so neither button can be pressed again before the
        // window closes.
        Assert.False(wnd.IsInputFree());
        // Paid and saved when the video ends, so a kill during the flight keeps them; the counters wait for it.
        int after = before + CoinShopController.VideoCoinReward();
        Assert.Equal(after, RewardBench.Coins);
        Assert.Equal(after, PreferenceStore.Store!.GetInt(CoinShopController.CoinKey, -1));
        // The balance and the displayed count are separate: the first is already raised here, the
        // second still shows the amount from before the video.
        Assert.Equal(before, GameSession.Current.CoinShop!.ShownCoins);
        Assert.Equal(0, levels);

        Assert.True(s.Until(() => !wnd.IsOpen(), 240));
        Assert.Equal((after, after), (RewardBench.Coins, GameSession.Current.CoinShop.ShownCoins));
        // The extra second would expose a second call of the callback, which would skip a level.
        s.Seconds(1);
        Assert.Equal(1, levels);
    }

    [Fact]
    public void The_next_button_is_dead_until_the_pay_out_and_the_next_level_starts_after_the_close()
    {
        using var s = new RewardSession();
        SetBars(0, 0, 0, false);
        int levels = 0;
        var wnd = Win(s, () => levels++);
        Assert.Equal(UILocalization.Lookup("下一关>>"), wnd._NextBtn!.Title);
        // After one second the bars are still filling and the click must be refused. The full
        // UntilPayOut that follows is then more than enough.
        s.Seconds(1);
        Assert.False(RewardSession.Click(wnd._NextBtn), "input is blocked while the bars fill");
        s.Seconds(UntilPayOut);
        Assert.True(RewardSession.Click(wnd._NextBtn));
        // The click only starts the close; the callback runs when the window has gone.
        Assert.Equal(0, levels);
        Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        Assert.Equal(1, levels);
    }

    /// <summary>
    /// Where coin counters show this frame: the screen rectangle of every shown <c>_CoinBtn</c> of an open window (a
    /// counter exactly under another is hidden by it, so one place is one counter).
    /// </summary>
    static List<string> CounterPlaces()
    {
        var places = new List<string>();
        foreach (var w in WindowManager.Instance!.Windows)
        {
            // Only open windows with a live coin button on the stage count.
            if (w is not WindowBase { _CoinBtn: { IsDisposed: false, OnStage: true } btn }) continue;
            float alpha = 1f;
            // Alpha multiplies up the parent chain, so a button at 0.1 inside a window at 0.1
            // shows at 0.01 and is skipped as invisible.
            for (GObject? o = btn; o != null; o = o.Parent) alpha *= o.Alpha;
            if (alpha < 0.02f) continue;
            var a = btn.LocalToGlobal(System.Numerics.Vector2.Zero);
            var b = btn.LocalToGlobal(btn.Size);
            // Corners are rounded to whole units, so tiny differences in position don't make two
            // places out of one.
            var place = $"{a.X:0},{a.Y:0}-{b.X:0},{b.Y:0}";
            if (!places.Contains(place)) places.Add(place);
        }
        return places;
    }

    [Theory]
    [InlineData("next")]
    [InlineData("video")]
    public void The_close_over_the_level_shows_one_coin_counter_that_stays_put(string how)
    {
        using var s = new RewardSession();
        SetBars(0, 0, 0, false);
        // The level's window must be open behind, since a second counter could only show through
        // from there during the close.
        Assert.True(s.Until(() => ManEventListen.Instance?._ManGameWnd is { } g && g.IsOpen(), 600), "the level plays behind");
        var wnd = Win(s);
        s.Seconds(UntilPayOut);
        var place = Assert.Single(CounterPlaces());
        Assert.True(RewardSession.Click(how == "next" ? wnd._NextBtn : wnd._LookAdsBtn));

        // Checked before each step, so frame 0 is the state straight after the click. The limit of
        // 300 ends the loop if the window never closes, and the last assertion then fails.
        for (int frame = 0; frame < 300 && wnd.IsOpen(); frame++)
        {
            var places = CounterPlaces();
            Assert.True(places.Count == 1 && places[0] == place, $"frame {frame}: counters at {string.Join("; ", places)}, not only at {place}");
            s.Harness.Step();
        }
        Assert.False(wnd.IsOpen());
    }
}
