/*
 * Opens the offline and online gift windows through their messages and follows each payout until
 * the coins have landed. OpenOffline and UntilClosed frame the offline tests: the first sends the
 * message, waits out the opening and fixes the reward page, the second steps until nothing flies
 * and the window is closed. Balances are read after that point. Videos are not played: a listener
 * on ShowVideo keeps the callback, and the test calls it with false or true to stand for an
 * unfinished or a watched video.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using Vashtel;

namespace Pelorin.Tests.Gifts;

/// <summary>The offline and online gifts: opened by their messages, paid on every way of closing, doubled by a video.</summary>
[Collection(GameCollection.Name)]
public sealed class GiftWindowTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>A player back after four days: the coin controller offers the offline gift.</summary>
    static MetaSession Away() => MetaSession.Returning(Noon, st =>
    {
        // The login day is stored as a day of the year. 10 June 2026 is day 161, so 157 is stored
        // and the absence comes out as four days.
        st.SetInt(CoinShopController.FirstLoginKey, 100);
        st.SetInt(CoinShopController.LoginTimeKey, Noon.DayOfYear - 4);
    });

    /// <summary>
    /// Page 1 pays coins and page 0 a free add-pit period. The page is set after the opening has
    /// picked its own, otherwise the random choice would overwrite it.
    /// </summary>
    static OfflineWnd OpenOffline(MetaSession s, int page)
    {
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
        s.H.AdvanceSeconds(1.2);
        var wnd = (OfflineWnd)s.Coins.OfflineWindow!;
        Assert.True(wnd.IsOpen());
        s.H.AdvanceSeconds(0.5);
        // The page is picked at random on each opening; the test sets the one it looks at.
        ((GComponent)wnd.Root!.FindDescendant("_Center")!).GetController("_Model")!.SelectedIndex = page;
        return wnd;
    }

    /// <summary>
    /// Both conditions are needed: the balance is final only when the flying pictures have landed
    /// and the window has gone.
    /// </summary>
    static void UntilClosed(MetaSession s, WindowBase wnd) =>
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0 && !wnd.IsOpen(), 600), "the gift never landed");

    [Fact]
    public void The_offline_gift_shows_its_page_and_the_close_button_pays_the_single_reward()
    {
        using var s = Away();
        var wnd = OpenOffline(s, 1);
        var root = wnd.Root!;
        Assert.Equal("Offline Reward", root.FindDescendant("_DescCom")!.Text);
        Assert.Equal("Claim x2", ((GButton)root.FindDescendant("_LookAdsBtn")!).Title);
        Assert.Equal("Claim", ((GButton)root.FindDescendant("_ClaimBtn")!).Title);

        Assert.True(s.Click("OfflineWnd/_CloseBtn"));
        // A moment after the click the payout is under way: one picture for the single reward, and
        // the window takes no input.
        s.H.AdvanceSeconds(0.25);
        Assert.Single(s.Fly.Active);
        Assert.False(wnd.IsInputFree());
        // Asking again while the coins fly changes nothing.
        wnd.Close();
        wnd.Close();
        UntilClosed(s, wnd);
        // The base reward exactly once, although the window was asked to close three times.
        Assert.Equal(CoinShopController.OfflineBaseReward, MsgBus.GetCoin());

        // Opened again: the multiplier is back at 1 and the other page pays the free add-pit period.
        var again = OpenOffline(s, 0);
        // The same window object is used again, so a multiplier left from an earlier opening would
        // show here.
        Assert.Same(wnd, again);
        Assert.Equal(1, again.Multiplier);
        double now = TimeUtils.NowSeconds();
        Assert.True(s.Click("OfflineWnd/_ClaimBtn"));
        UntilClosed(s, again);
        // The free period is 900 seconds from the claim, with a second of tolerance on either
        // side. The coin balance must not move on this page.
        Assert.InRange(GameParams._AddMaxTime, now + 899, now + 901);
        Assert.Equal(CoinShopController.OfflineBaseReward, MsgBus.GetCoin());
    }

    [Fact]
    public void The_offline_gifts_video_doubles_it_and_an_unfinished_video_leaves_it_as_it_was()
    {
        using var s = Away();
        var videos = new List<Action<bool>?>();
        new Heard().Listen(MessageId.ShowVideo, m => { videos.Add(((MsgCallBackBool)m)._Cb); return null; });
        var wnd = OpenOffline(s, 1);
        Assert.True(s.Click("OfflineWnd/_LookAdsBtn"));
        videos[0]!(false);
        Assert.True(wnd.IsOpen());
        Assert.Equal((1, false), (wnd.Multiplier, wnd.IsPaying));
        // The same callback is called again, now with true: the earlier false must leave the
        // window able to take a watched video.
        videos[0]!(true);
        Assert.Equal(2, s.Fly.Active.Count);
        UntilClosed(s, wnd);
        Assert.Equal(2 * CoinShopController.OfflineBaseReward, MsgBus.GetCoin());
    }

    [Fact]
    public void The_online_gift_pays_40_or_80_with_the_video_and_enables_its_video_button_only_while_a_video_is_ready()
    {
        using var s = MetaSession.Returning(Noon);
        var videos = new List<Action<bool>?>();
        var heard = new Heard().Listen(MessageId.ShowVideo, m => { videos.Add(((MsgCallBackBool)m)._Cb); return null; })
            .Listen(MessageId.PlayClipSound);
        // This message answers null, where the offline one answers 1.
        Assert.Null(MsgBus.SendNil(MessageId.OpenOnlineRewardWnd));
        var wnd = (OnlineRewardWnd)s.Coins.OnlineWindow!;
        s.H.AdvanceSeconds(0.5);
        Assert.Contains(OnlineRewardWnd.OpenSound, heard.Of(MessageId.PlayClipSound));
        Assert.Equal("Online Gift", ((GTextField)wnd._BtmPanel!.GetChild("title")!).Text);
        Assert.Equal("+40", wnd.Root!.FindDescendant("coinLab")!.Text);
        Assert.Equal(MsgBus.HasVideo(), wnd._Claim2Btn!.Enabled);

        Assert.True(s.Click("OnlineRewardWnd/_ClaimBtn"));
        Assert.Single(s.Fly.Active);
        UntilClosed(s, wnd);
        Assert.Equal(40, MsgBus.GetCoin());

        // The variable wnd is not read again, so the rest of the test relies on the controller
        // reopening the same window.
        MsgBus.SendNil(MessageId.OpenOnlineRewardWnd);
        s.H.AdvanceSeconds(0.5);
        // Through the button's own path: the window asks for the video and hears it was watched.
        wnd._Claim2Btn!.Enabled = true;
        Assert.True(s.Click("OnlineRewardWnd/_Claim2Btn"));
        // Takes the newest callback, the one this click has just asked for.
        videos[^1]!(true);
        Assert.Equal(2, s.Fly.Active.Count);
        UntilClosed(s, wnd);
        // The balance carries over from the first claim: 40 + 80 = 120.
        Assert.Equal(40 + 80, MsgBus.GetCoin());
    }
}
