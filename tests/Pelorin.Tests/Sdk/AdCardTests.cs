/*
 * Checks the full-screen ad cards, the mediation and app-open entry points and the banners on a
 * headless harness. A typical test loads an ad, shows it, moves time with Advance or Frames,
 * injects pointer or key input, and then reads the overlay's state and its own callback counts.
 * Loading finishes some time after the request, so tests wait for it with RunUntil. The counters
 * use Interlocked and Volatile, so they hold whichever thread raises a callback. Closing a card
 * and hearing its closed callback can be a frame apart, which is why a frame is run before such a
 * count is read.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin.Tests.Sdk;

/// <summary>What the player sees: close rules, rewards and input blocking of the full-screen cards.</summary>
[Collection(SdkCollection.Name)]
public sealed class AdCardTests
{
    /// <summary>
    /// Turns a callback-style load into a waiting one: frames run until the callback delivers the
    /// ad. The error argument is dropped, so a failed load leaves ad null and shows up as the
    /// failed assertion here. Callers pass a lambda because the ad types have separate static Load
    /// methods.
    /// </summary>
    static T LoadAd<T>(SdkHarness h, Action<string, Action<T?, AdError?>> load) where T : FullScreenAd
    {
        T? ad = null;
        load("unit", (a, _) => ad = a);
        Assert.True(h.RunUntil(() => ad != null));
        return ad!;
    }

    [Fact]
    public void Interstitial_close_button_appears_after_three_seconds_and_closes_on_a_click()
    {
        using var h = new SdkHarness();
        var ad = LoadAd<InterstitialAd>(h, (id, cb) => InterstitialAd.Load(id, new AdRequest(), cb));
        int closed = 0;
        ad.OnAdClosed += () => Interlocked.Increment(ref closed);
        h.Frames(1);
        int drawsWithoutCard = h.Backend.HeadlessGraphics.DrawCalls;
        ad.Show();
        // Input is blocked as soon as Show returns, before a frame has run, so the game gets no
        // click in between.
        Assert.True(h.Overlay.IsBlockingInput);
        Assert.Equal(AdCardKind.Interstitial, h.Overlay.CurrentCardKind);
        h.Frames(1);
        Assert.True(h.Backend.HeadlessGraphics.DrawCalls > drawsWithoutCard + 20, "the card is drawn every frame");

        // About 2.8 s is just short of the three-second delay; the 0.3 s added further down brings
        // it to about 3.1 s, just past it.
        h.Advance(2.8);
        Assert.False(h.Overlay.CloseButtonVisible);
        h.ClickClose();                       // not there yet: the click only goes to the ad
        Assert.True(h.Overlay.IsShowingCard);

        h.Advance(0.3);
        Assert.True(h.Overlay.CloseButtonVisible);
        var r = h.Overlay.CloseButtonRect;
        Assert.True(h.Overlay.Viewport.Contains(r));
        // Press and release are injected separately, not through ClickClose, so that the state
        // between them can be checked.
        h.Backend.InjectPointer(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), true);
        h.Frames(1);
        Assert.True(h.Overlay.IsShowingCard);  // a click closes on release, like a button
        h.Backend.InjectPointer(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), false);
        h.Frames(1);
        Assert.False(h.Overlay.IsShowingCard);
        Assert.False(h.Overlay.IsBlockingInput);
        h.Frames(1);
        Assert.Equal(1, Volatile.Read(ref closed));
    }

    [Fact]
    public void A_press_that_starts_on_the_card_keeps_the_game_blind_until_it_is_released()
    {
        // With a delay of 0 the card can be closed at once, which lets the back key close it while
        // the pointer is still held down.
        using var h = new SdkHarness(("ads.interstitialCloseDelay", "0"));
        var ad = LoadAd<InterstitialAd>(h, (id, cb) => InterstitialAd.Load(id, null, cb));
        int clicks = 0;
        ad.OnAdClicked += () => Interlocked.Increment(ref clicks);
        ad.Show();
        h.Frames(1);
        var card = h.Overlay.CardRect;
        h.Backend.InjectPointer(new Vector2(card.X + card.Width / 2, card.Y + card.Height / 2), true);
        h.Frames(1);
        h.Backend.InjectKey(KeyCode.Escape);   // the back key closes a closable card
        h.Frames(1);
        Assert.False(h.Overlay.IsShowingCard);
        // The block outlasts the card. If it ended with the card, the game would receive the rest
        // of a press that began on the ad.
        Assert.True(h.Overlay.IsBlockingInput, "the pointer is still down");
        h.Backend.InjectPointer(new Vector2(card.X + 10, card.Y + 10), false);
        h.Frames(2);
        Assert.False(h.Overlay.IsBlockingInput);
        // The press counts as one ad click even though the card was gone before the release.
        Assert.Equal(1, Volatile.Read(ref clicks));
    }

    [Fact]
    public void Rewarded_video_pays_once_after_five_seconds_of_showing_and_only_then_can_close()
    {
        using var h = new SdkHarness();
        var ad = LoadAd<RewardedAd>(h, (id, cb) => RewardedAd.Load(id, new AdRequest(), cb));
        int rewards = 0, closed = 0;
        double rewardedAt = 0;
        ad.OnAdClosed += () => Interlocked.Increment(ref closed);
        double shownAt = h.Now;
        // The time is taken inside the callback, so it is the moment of payment and not the later
        // moment when the test looks.
        ad.Show(_ => { Interlocked.Increment(ref rewards); rewardedAt = h.Host.Clock.RealTimeSinceStartup; });

        h.Advance(4.9);
        Assert.Equal(0, Volatile.Read(ref rewards));
        Assert.False(h.Overlay.CloseButtonVisible);
        // 4.9 of 5 seconds is a progress of 0.98: nearly full, but not yet paid.
        Assert.InRange(h.Overlay.RewardProgress, 0.95f, 1f);
        h.ClickClose();
        Assert.True(h.Overlay.IsShowingCard);

        h.Advance(0.2);
        Assert.Equal(1, Volatile.Read(ref rewards));
        // Time moves in steps, so payment falls on a step at or shortly after 5 s. Two steps of
        // slack are allowed, but payment before 5 s is not.
        Assert.InRange(rewardedAt - shownAt, 5.0, 5.0 + 2 * SdkHarness.Step);
        Assert.True(h.Overlay.CloseButtonVisible);
        h.Advance(10);                          // lingering on the card pays nothing more
        h.ClickClose();
        h.Frames(1);
        Assert.False(h.Overlay.IsShowingCard);
        Assert.Equal(1, Volatile.Read(ref rewards));
        Assert.Equal(1, Volatile.Read(ref closed));
    }

    /// <summary>
    /// Closing after 1 s falls short of the five seconds needed for the reward, while 5.5 s is past
    /// them. The closed callback comes once in both cases.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(5.5, true)]
    public void Rewarded_interstitial_can_be_skipped_at_once_but_pays_only_when_watched(double closeAfter, bool paid)
    {
        using var h = new SdkHarness();
        var ad = LoadAd<RewardedInterstitialAd>(h, (id, cb) => RewardedInterstitialAd.Load(id, null, cb));
        int rewards = 0, closed = 0;
        ad.OnAdClosed += () => Interlocked.Increment(ref closed);
        ad.Show(_ => Interlocked.Increment(ref rewards));
        h.Frames(1);
        Assert.True(h.Overlay.CloseButtonVisible);
        // The close button is there from the first frame, and this flag tells that using it now
        // means skipping the reward.
        Assert.True(h.Overlay.CloseButtonSkips);
        h.Advance(closeAfter);
        h.ClickClose();
        h.Frames(1);
        Assert.False(h.Overlay.IsShowingCard);
        Assert.Equal(paid ? 1 : 0, Volatile.Read(ref rewards));
        Assert.Equal(1, Volatile.Read(ref closed));
    }

    [Fact]
    public void An_ad_shows_once_and_a_second_card_cannot_cover_the_first()
    {
        using var h = new SdkHarness();
        var first = LoadAd<InterstitialAd>(h, (id, cb) => InterstitialAd.Load(id, null, cb));
        var second = LoadAd<InterstitialAd>(h, (id, cb) => InterstitialAd.Load(id, null, cb));
        // Both ads report into one queue, which keeps the order of arrival, so the final check
        // covers the order of the failures as well as their codes.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<int>();
        first.OnAdFailedToShow += e => errors.Enqueue(e.Code);
        second.OnAdFailedToShow += e => errors.Enqueue(e.Code);
        first.Show();
        // The first card is up, so this Show must fail with AnotherAdShowing and leave that card
        // in place.
        second.Show();
        h.Frames(1);
        // The first ad's own card is still up, yet the expected code is AlreadyShown: having been
        // shown before takes precedence over a card being in the way.
        first.Show();
        h.Frames(1);
        Assert.Equal([AdError.AnotherAdShowing, AdError.AlreadyShown], errors);
        Assert.False(second.CanShowAd());
    }

    [Fact]
    public void Mediation_rewarded_video_rewards_when_watched_and_loads_the_next_by_itself()
    {
        using var h = new SdkHarness();
        int rewarded = 0, closed = 0, available = 0;
        // Changes to true alone are counted. The first comes from the load after Init, the second
        // from the load that follows the close, so waiting for 2 shows that the next video arrived
        // without a request from the test.
        MediationAds.OnRewardedVideoAvailabilityChanged += a => { if (a) Interlocked.Increment(ref available); };
        MediationAds.OnRewardedVideoRewarded += _ => Interlocked.Increment(ref rewarded);
        MediationAds.OnRewardedVideoClosed += () => Interlocked.Increment(ref closed);
        MediationAds.Init("key", MediationAdUnit.RewardedVideo);
        Assert.True(h.RunUntil(MediationAds.IsRewardedVideoAvailable));
        MediationAds.ShowRewardedVideo();
        // Showing uses up the loaded video, so availability drops at once.
        Assert.False(MediationAds.IsRewardedVideoAvailable());
        h.Advance(5.1);
        h.ClickClose();
        Assert.True(h.RunUntil(() => Volatile.Read(ref available) == 2));
        Assert.Equal(1, Volatile.Read(ref rewarded));
        Assert.Equal(1, Volatile.Read(ref closed));
    }

    [Fact]
    public void App_open_ad_loads_at_start_and_shows_by_itself_only_while_allowed()
    {
        using var h = new SdkHarness();
        // The test requests no load here; the ad becomes available just by running the harness. It
        // must then wait, as showing has not been allowed yet.
        Assert.True(h.RunUntil(OpenAdBridge.IsOpenAdAvailable));
        Assert.False(h.Overlay.IsShowingCard);
        // An ad is already loaded, so allowing it shows the card at once, without a call to
        // ShowOpenAd.
        OpenAdBridge.SetAdOpen(true);
        Assert.Equal(AdCardKind.AppOpen, h.Overlay.CurrentCardKind);
        Assert.False(OpenAdBridge.IsOpenAdAvailable());
        // Withdrawing permission leaves the current card up, which still has to be closed by a
        // click. It matters for the next ad: after the reload that one must stay hidden.
        OpenAdBridge.SetAdOpen(false);
        h.Advance(1.1);
        h.ClickClose();
        Assert.False(h.Overlay.IsShowingCard);
        OpenAdBridge.ReLoadOpenAds();
        Assert.True(h.RunUntil(OpenAdBridge.IsOpenAdAvailable));
        Assert.False(h.Overlay.IsShowingCard);
        // An explicit call shows the ad even though permission is off. The count of 2 is the
        // automatic showing plus this one.
        OpenAdBridge.ShowOpenAd();
        Assert.Equal(2, OpenAdBridge.ShownCount);
    }

    [Fact]
    public void Banners_show_where_wished_and_hide_and_destroy_on_request()
    {
        using var h = new SdkHarness();
        var bottom = new BannerView("b", AdSize.AnchoredAdaptive(360), AdPosition.Bottom);
        var big = new BannerView("m", AdSize.MediumRectangle, AdPosition.Top);
        int loads = 0;
        bottom.OnBannerLoaded += () => Interlocked.Increment(ref loads);
        big.OnBannerLoaded += () => Interlocked.Increment(ref loads);
        big.Hide();                 // hidden before it loads: stays hidden once loaded
        bottom.LoadAd(new AdRequest());
        big.LoadAd(new AdRequest());
        Assert.True(h.RunUntil(() => Volatile.Read(ref loads) == 2));
        // Both banners have loaded, but the big one was hidden beforehand, so the bottom one is
        // the one counted.
        Assert.Equal(1, h.Overlay.VisibleBannerCount);
        // Both banners now have the same position, and both still count as visible.
        big.SetPosition(AdPosition.Bottom);
        big.Show();
        Assert.Equal(2, h.Overlay.VisibleBannerCount);
        Assert.False(h.Overlay.IsBlockingInput);
        bottom.Destroy();
        // Show after Destroy must not bring the banner back, so the big one is the one left.
        bottom.Show();
        Assert.Equal(1, h.Overlay.VisibleBannerCount);
        Assert.Equal(AdSize.MediumRectangle, big.Size);
        Assert.InRange(AdSize.AnchoredAdaptive(360).Height, 50, 90);
    }
}
