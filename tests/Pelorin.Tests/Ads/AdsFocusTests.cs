using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Ads;

/// <summary>What a return to the game shows: an interstitial after a long, touched absence, else the app-open ad.</summary>
[Collection(GameCollection.Name)]
public sealed class AdsFocusTests
{
    /// <summary>Plays until the game clock passed <paramref name="playSeconds"/>, leaves for <paramref name="awaySeconds"/> and comes back.</summary>
    static void LeaveAndReturn(AdsGame game, bool touched, double playSeconds, double awaySeconds)
    {
        game.Skip(Math.Max(0, playSeconds - game.Host.Clock.Time));
        game.Step();
        if (touched) RZUtilsAds.isTouch = true;
        game.Harness.Backend.Focused = false;
        game.Step();
        Assert.False(RZUtilsAds.isTouch);
        game.Skip(awaySeconds);
        game.Harness.Backend.Focused = true;
        game.Step();
    }

    [Theory]
    [InlineData(true, 90, 25, AdCardKind.Interstitial)]   // long, touched absence after a minute of play
    [InlineData(false, 90, 25, AdCardKind.AppOpen)]       // left without touching the UI
    [InlineData(true, 90, 15, AdCardKind.AppOpen)]        // a short absence
    [InlineData(true, 30, 25, AdCardKind.AppOpen)]           // less than a minute of play
    public void A_return_shows_an_interstitial_only_after_a_long_touched_absence(bool touched, double play,
        double away, AdCardKind expected)
    {
        using var game = new AdsGame();
        var hub = game.Ready();
        game.AllowOpenAds();
        AdsController.RewardedViews = 3;
        LeaveAndReturn(game, touched, play, away);
        game.Step(2);
        Assert.Equal(expected, game.Overlay.CurrentCardKind);
        bool longReturn = expected == AdCardKind.Interstitial;
        Assert.Equal(longReturn ? 0 : 3, AdsController.RewardedViews);
        if (!longReturn) Assert.Equal((float)game.RealTime + 30, hub.other_t, 0.1f);
        Assert.Equal(longReturn ? 0 : 1, OpenAdBridge.ShownCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("desktop-mediation-key")] // a ready mediation interstitial does not count on a return
    public void A_long_return_with_no_primary_interstitial_loaded_shows_the_app_open_ad_and_logs_it(string mediationKey)
    {
        using var game = new AdsGame(("ads.primary.interstitial", Array.Empty<string>()), ("ads.mediation.appKey", mediationKey));
        var hub = game.Linked();
        if (mediationKey.Length > 0) Assert.True(game.Until(() => hub._InterAds!.Mediation is { IsReady: true }));
        game.AllowOpenAds();
        LeaveAndReturn(game, touched: true, playSeconds: 90, awaySeconds: 25);
        game.Step(2);
        Assert.Equal(AdCardKind.AppOpen, game.Overlay.CurrentCardKind);
        Assert.Contains("OpenAd/插页过期了，播放开屏", game.Probe.Logs);
    }

    [Fact]
    public void Leaving_sets_the_badge_and_a_pending_callback_blocks_the_return_rule()
    {
        using var game = new AdsGame(("ads.silentShowRate", 1));
        game.Ready();
        game.AllowOpenAds();
        game.Harness.Backend.Focused = false;
        game.Step();
        Assert.EndsWith("(1)", game.Harness.Backend.Title);
        game.Harness.Backend.Focused = true;
        game.Step();
        // That short return showed the app-open ad; load the next one.
        Assert.Equal(1, OpenAdBridge.ShownCount);
        Assert.True(game.Until(() => game.Overlay.CloseButtonVisible));
        game.ClickClose();
        SDKUtils.inst!.ReLoadOpenAds();
        game.AllowOpenAds();

        // A rewarded video whose SDK never reports back leaves its callback pending: a return then shows nothing.
        MsgBus.ShowVideo(_ => { });
        var hub = game.Hub!;
        Assert.True(game.Until(() => game.Overlay.CloseButtonVisible, 600));
        game.ClickClose();
        Assert.NotNull(hub._CallBack);
        Assert.True(SDKUtils.inst!.IsOpenAdAvailable());
        int shown = OpenAdBridge.ShownCount;
        LeaveAndReturn(game, touched: true, playSeconds: 90, awaySeconds: 25);
        Assert.Equal(shown, OpenAdBridge.ShownCount);
    }
}
