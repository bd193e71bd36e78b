/*
 * Drives banners as the game does: a top window carries banner bits, the window manager sends them
 * as AdsPos, and the controller shows, moves or hides the slots of the ads hub. Tests change the
 * bits on the window and step the game until the next send has arrived. Loading and wishing are
 * separate, so several tests first wait for a load to finish and then change the wish. The
 * remaining tests cover the id walk after failed loads, the mediation banner that stands in for
 * the primary one, and ad-free play.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Ads;

/// <summary>Banner bits from <c>AdsPos</c>, the banner id walk and retry, and the bottom banner's mediation fallback.</summary>
[Collection(GameCollection.Name)]
public sealed class AdsBannerTests
{
    static AdsController Controller()
    {
        var registry = GameSession.Current.Registry!;
        return registry.GameModules!.OfType<AdsController>().Single();
    }

    /// <summary>
    /// A slot without a view counts as hidden, so this can be asked before the first load and after
    /// a banner is destroyed.
    /// </summary>
    static bool Visible(BannerSlot slot) => slot.Primary.View is { IsVisible: true };

    [Fact]
    public void AdsPos_2_then_8_moves_the_big_banner_to_the_bottom_and_keeps_it_shown()
    {
        using var game = new AdsGame();
        var hub = game.Linked();
        var big = hub._BigAds!;
        var top = game.TopWindow(BannerBits.LargeTop);
        Assert.True(game.Until(() => Visible(big) && big.Primary.State == AdLoadState.DONE));
        Assert.Equal(AdPosition.Top, big.Primary.View!.Position);
        Assert.False(RZUtilsAds._BannerShowBtm);

        // The same banner is wanted in another place: the view has to move and stay visible, and
        // the bottom strip's slot is not involved.
        top._CanShowAdsBanner = BannerBits.LargeBottom;
        game.Step(8);
        Assert.True(RZUtilsAds._BannerShowBig);
        Assert.True(Visible(big));
        Assert.Equal(AdPosition.Bottom, big.Primary.View!.Position);
        Assert.Equal(BannerBits.LargeBottom, Controller().AppliedBannerFlags);

        // The band is in design units, two to a dp: the medium rectangle is 250 dp high, which
        // gives 500.
        Assert.Equal(500, RZUtilsAds.BannerBand(AdPosition.Bottom));
        // Sent directly, the message takes effect within the call, so the big banner is already
        // hidden two lines on with no step between. The window is given the same bits so that its
        // next periodic send does not bring the old ones back.
        Assert.Equal(1, MsgBus.SendInt(MessageId.AdsPos, BannerBits.Bottom)!.AsInt());
        top._CanShowAdsBanner = BannerBits.Bottom;
        Assert.False(Visible(big));
        Assert.True(game.Until(() => Visible(hub._BtmAds!)));
        // The strip: 360 dp wide, 54 dp (108 design units) high, at the bottom of the viewport.
        Assert.Equal(108, RZUtilsAds.BannerBand(AdPosition.Bottom));
        Assert.Equal(0, RZUtilsAds.BannerBand(AdPosition.Top));
    }

    [Fact]
    public void The_same_AdsPos_twice_does_nothing_the_second_time()
    {
        using var game = new AdsGame();
        var hub = game.Linked();
        game.TopWindow(BannerBits.Bottom);
        Assert.True(game.Until(() => Visible(hub._BtmAds!)));
        // Hides the banner without going through AdsPos, so the applied bits still say Bottom. If
        // a repeat were acted on, the banner would reappear and the checks below would fail.
        RZUtilsAds.BtmBannerDestory();
        Assert.False(Visible(hub._BtmAds!));
        // The window manager keeps sending the same bits every 100 ms.
        MsgBus.SendInt(MessageId.AdsPos, BannerBits.Bottom);
        game.Step(30);
        Assert.False(Visible(hub._BtmAds!));
        Assert.False(RZUtilsAds._BannerShowBtm);
    }

    [Fact]
    public void A_banner_loaded_while_not_wished_stays_hidden_and_a_later_show_displays_it()
    {
        using var game = new AdsGame();
        var hub = game.Linked();
        var btm = hub._BtmAds!;
        var top = game.TopWindow(BannerBits.None);
        // Waiting for DONE matters: a banner still loading would be hidden anyway and would prove
        // nothing about the missing wish.
        Assert.True(game.Until(() => btm.Primary.State == AdLoadState.DONE));
        game.Step();
        Assert.False(Visible(btm));
        Assert.Equal(0, game.Overlay.VisibleBannerCount);
        top._CanShowAdsBanner = BannerBits.Bottom;
        game.Step(8);
        Assert.True(Visible(btm));
        Assert.Equal(AdPosition.Bottom, btm.Primary.View!.Position);
    }

    [Fact]
    public void A_banner_failing_every_id_destroys_its_view_and_retries_15_s_later_from_the_first_id()
    {
        // A fill rate of 0 makes each load fail, and two ids make the walk from one to the next
        // visible.
        using var game = new AdsGame(("ads.fillRate", 0), ("ads.primary.bottomBanner", new[] { "unit-a", "unit-b" }));
        var hub = game.Linked();
        var adapter = hub._BtmAds!.Primary;
        var seen = new List<string>();
        double firstLoad = -1;
        // 40 seconds at 60 steps a second, enough for the attempts at about 0, 15 and 30 s and
        // short of a fourth at 45 s, so the run ends with the banner destroyed.
        for (int i = 0; i < 60 * 40; i++)
        {
            game.Step();
            var view = adapter.View;
            string id = view == null ? "-" : view.AdUnitId;
            // Notes the id just when it differs from the last one seen, with "-" for no view,
            // which reduces 2400 steps to the sequence compared below.
            if (seen.Count == 0 || seen[^1] != id)
            {
                seen.Add(id);
                if (id == "unit-a" && firstLoad < 0) firstLoad = game.RealTime;
            }
        }
        // a, b, destroyed; 15 s after the first attempt: a, b, destroyed again.
        Assert.Equal(["-", "unit-a", "unit-b", "-", "unit-a", "unit-b", "-", "unit-a", "unit-b", "-"], seen.Take(10));
        Assert.Equal(AdLoadState.NONE, adapter.State);
        Assert.Equal(0, game.Overlay.VisibleBannerCount);
    }

    [Fact]
    public void The_bottom_mediation_banner_shows_only_while_the_primary_bottom_banner_is_not_loaded_and_wished()
    {
        using var game = new AdsGame();
        var hub = game.Linked();
        var btm = hub._BtmAds!;
        var top = game.TopWindow(BannerBits.None);
        // Both banners are loaded before anything is checked, so what stays hidden does so because
        // of the wish and the priority, not for want of an ad.
        Assert.True(game.Until(() => btm.Mediation is { State: AdLoadState.DONE } && btm.Primary.State == AdLoadState.DONE));
        game.Step(3);
        // Not wished: neither shows.
        Assert.False(MediationAds.IsBannerVisible);
        Assert.False(Visible(btm));

        top._CanShowAdsBanner = BannerBits.Bottom;
        game.Step(8);
        Assert.True(Visible(btm));
        Assert.False(MediationAds.IsBannerVisible);

        // The primary banner goes away: the next explicit show reloads it, and the mediation banner fills in
        // until the primary one is back.
        btm.Primary.GiveUp();
        // The bits go through None because a repeated Bottom would be ignored; the change back to
        // Bottom is the explicit show that starts the primary load again.
        top._CanShowAdsBanner = BannerBits.None;
        game.Step(8);
        top._CanShowAdsBanner = BannerBits.Bottom;
        game.Step(8);
        // Checked while the primary banner is still loading, the one period in which the mediation
        // banner may show.
        Assert.Equal(AdLoadState.LOAD, btm.Primary.State);
        Assert.True(MediationAds.IsBannerVisible);
        Assert.True(game.Until(() => btm.Primary.State == AdLoadState.DONE));
        game.Step(2);
        Assert.True(Visible(btm));
        Assert.False(MediationAds.IsBannerVisible);
        // After the handover exactly one banner is on screen, so the two never stay stacked.
        Assert.Equal(1, game.Overlay.VisibleBannerCount);
    }

    [Fact]
    public void Ad_free_shows_no_banner()
    {
        using var game = new AdsGame();
        var hub = game.Linked();
        // Set before the window asks for banners, so both the bottom and the large top request are
        // refused from the start.
        RZUtilsAds._RemoveAds = true;
        game.TopWindow(BannerBits.Bottom | BannerBits.LargeTop);
        game.Advance(5);
        Assert.Equal(0, game.Overlay.VisibleBannerCount);
        Assert.False(RZUtilsAds._BannerShowBtm);
    }
}
