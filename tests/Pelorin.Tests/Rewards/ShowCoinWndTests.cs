/*
 * Tests the coin show opened in three ways: by a bus message, directly through SetUp and Open, and
 * by the level-complete window's gem reward. Each test boots its own RewardSession, whose bench
 * records sounds, vibrations and coin refreshes, and game time passes only as the harness is
 * stepped. Callbacks are counted rather than just noticed, so a second call would fail a test.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>The coin show: three coins fly into the coin button and the opener hears back once, on the third.</summary>
[Collection(GameCollection.Name)]
public sealed class ShowCoinWndTests
{
    [Fact]
    public void The_callback_runs_once_when_the_third_coin_lands_and_the_window_then_closes()
    {
        using var s = new RewardSession();
        var calls = new List<(bool Flag, double At)>();
        double opened = s.Harness.Host.Clock.Time;
        MsgBus.SendCallBackBoolStr(MessageId.OpenShowCoin, ok => calls.Add((ok, s.Harness.Host.Clock.Time - opened)), "x20");
        var wnd = RewardSession.OpenWindow<ShowCoinWnd>()!;
        Assert.True(wnd.IsOpen());
        Assert.Equal("x20", (wnd.Root!.GetChild("title") as GTextField)!.Text);
        Assert.Contains(ShowCoinWnd.OpenSound, s.Bench.Sounds);
        Assert.False(wnd.UseBatching());

        var good3 = wnd.Root.GetChild("Good3")!;
        // The third coin lands at 1.5 + 0.6 = 2.1 s, so at 1.9 s it is still in the air and
        // nothing may have been called.
        s.Seconds(1.9);
        Assert.Empty(calls);
        Assert.True(s.Until(() => calls.Count > 0, 60));
        var call = Assert.Single(calls);
        Assert.True(call.Flag);
        // "Good3" starts at 1.5 s and flies for 0.6 s.
        Assert.InRange(call.At, 2.05, 2.2);
        Assert.Equal(wnd.Target, good3.Position);
        Assert.Equal(3, s.Bench.Sounds.Count(n => n == ShowCoinWnd.CoinSound));
        Assert.Equal(3, s.Bench.Vibrations);
        Assert.Contains(RewardBench.Coins, s.Bench.CoinRefreshes);

        Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        // One more second after the close would reveal a second callback sent by the closing
        // itself.
        s.Seconds(1);
        Assert.Single(calls);
    }

    [Fact]
    public void Closing_early_still_calls_back_once_and_a_reopening_uses_the_new_callback_and_text()
    {
        using var s = new RewardSession();
        int first = 0, second = 0;
        var wnd = new ShowCoinWnd();
        wnd.SetUp(_ => first++, "x20");
        wnd.Open();
        // Half a second is well before the third landing, so the callback has to come from the
        // close. The two seconds run afterwards pass 2.1 s, when a leftover coin timer would make
        // the count 2.
        s.Seconds(0.5);
        wnd.Close();
        Assert.True(s.Until(() => !wnd.IsOpen(), 60));
        s.Seconds(2);
        Assert.Equal(1, first);

        wnd.SetUp(_ => second++, "x100");
        wnd.Open();
        Assert.Equal("x100", (wnd.Root!.GetChild("title") as GTextField)!.Text);
        Assert.True(s.Until(() => !wnd.IsOpen(), 400));
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void The_gem_reward_of_the_level_complete_window_pays_20_through_the_coin_show()
    {
        using var s = new RewardSession();
        GameParams._BarGemValue = 4;
        GameParams._AddMaxTime = (int)TimeUtils.NowSeconds() + 600;
        int before = RewardBench.Coins;
        var level = new GameOverWindow();
        level.Open();
        s.Seconds(GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 0.1);
        // Paid and saved with the emptied bar when the show starts; the counters wait for the coins to land.
        int after = before + GameOverWindow.GemCoins;
        var shop = GameSession.Current.CoinShop!;
        Assert.Equal(after, RewardBench.Coins);
        // The default of -1 keeps a missing key from passing for the emptied bar's 0.
        Assert.Equal((after, 0), (PreferenceStore.Store!.GetInt(CoinShopController.CoinKey, -1), PreferenceStore.Store.GetInt(GameParams.BarGemKey, -1)));
        Assert.Equal(before, shop.ShownCoins);
        Assert.True(s.Until(() => shop.ShownCoins == after, 300));
        s.Seconds(3);
        // The last refresh must carry the same total, so landing coins may not pay the reward
        // again.
        Assert.Equal((after, after), (RewardBench.Coins, s.Bench.CoinRefreshes[^1]));
    }
}
