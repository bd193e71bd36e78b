/*
 * Sends show requests for rewarded videos, interstitials and rewarded interstitials over the
 * message bus, then checks the callback's answer, the card on the overlay, and the logs and task
 * counts. Each test builds its own AdsGame, whose settings must go into the constructor because
 * they are written before boot, and then waits with Linked or Ready. From there time moves in two
 * ways: Skip jumps the clocks without running frames, while Step and Until run the frames in which
 * loads, SDK events and callbacks arrive. An assertion placed straight after a request therefore
 * proves that the answer came inside that call.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Ads;

/// <summary>Rewarded videos, interstitials and rewarded interstitials through the bus, against the SDK stand-ins.</summary>
[Collection(GameCollection.Name)]
public sealed class AdsShowTests
{
    /// <summary>Drops the slot's ad and waits for the reload, so its ready stamp is the real time of that second.</summary>
    static void ReloadAt(AdsGame game, RewardedSlot slot, int second)
    {
        // Turns an absolute second into a distance from now, so callers must ask for seconds in
        // ascending order.
        game.Skip(second - game.RealTime);
        slot.CleanAds();
        // Reload now rather than when the retry countdown (which skipped time does not run down) comes round.
        slot.Primary.Load(true);
        // Ten frames suffice only because the calling test sets the load delays to 0; the stamp
        // holds whole seconds, so the load has to finish within the requested one.
        Assert.True(game.Until(() => slot.IsReady, 10));
        Assert.Equal(second, slot.ReadyStamp);
    }

    /// <summary>
    /// The slot with the lower stamp wins and a tie goes to slot 1: with 120 and 95, slot 2 is
    /// reloaded first at 95, slot 1 at 120, and slot 2 is shown.
    /// </summary>
    [Theory]
    [InlineData(120, 95, 2)]
    [InlineData(95, 120, 1)]
    [InlineData(100, 100, 1)]
    public void The_rewarded_slot_that_became_ready_first_is_shown(int stamp1, int stamp2, int shown)
    {
        // Overrides the 1 s load delays that AdsGame sets by default, which would push the stamps
        // past the wanted second.
        using var game = new AdsGame(("ads.loadDelayMin", 0), ("ads.loadDelayMax", 0));
        var hub = game.Ready();
        // The earlier stamp has to be reloaded first, since the clock is only moved forward.
        if (stamp1 <= stamp2) { ReloadAt(game, hub._VideoAds1!, stamp1); ReloadAt(game, hub._VideoAds2!, stamp2); }
        else { ReloadAt(game, hub._VideoAds2!, stamp2); ReloadAt(game, hub._VideoAds1!, stamp1); }
        // Checked again after both reloads, because the frames run for the second slot could have
        // changed the first.
        Assert.Equal(stamp1, hub._VideoAds1!.ReadyStamp);
        Assert.Equal(stamp2, hub._VideoAds2!.ReadyStamp);

        MsgBus.ShowVideo(null);
        Assert.True(game.Until(() => game.Overlay.CurrentCardKind == AdCardKind.Rewarded));
        game.Step();
        var shownSlot = shown == 1 ? hub._VideoAds1 : hub._VideoAds2;
        var other = shown == 1 ? hub._VideoAds2 : hub._VideoAds1;
        // Reads the primary ad's stamp, where -1 means no ad is held; the slot's own stamp can
        // come from its mediation ad instead.
        Assert.Equal(-1, shownSlot.Primary.ReadyStamp);
        Assert.True(other.IsReady);
    }

    [Fact]
    public void A_watched_rewarded_video_pays_on_its_impression_and_counts_for_the_tasks()
    {
        using var game = new AdsGame();
        game.Ready();
        var answers = new List<bool>();
        Assert.True(MsgBus.HasVideo());
        MsgBus.ShowVideo(answers.Add);
        Assert.True(game.Until(() => answers.Count > 0, 30));
        Assert.Equal([true], answers);
        // The reward came with the impression, before the video ran to its end.
        Assert.Equal(AdCardKind.Rewarded, game.Overlay.CurrentCardKind);
        Assert.False(game.Overlay.RewardGranted);
        // AdsProbe writes each entry as type:count:flag, so one paid video yields exactly these
        // two.
        Assert.Equal(["Daily_Ads:1:True", "LJ_LookAds:1:True"], game.Probe.Tasks);
        Assert.Equal(1, AdsController.RewardedViews);

        // The reward callback of the SDK later reports once more; nothing is pending, so nothing pays twice.
        Assert.True(game.Until(() => game.Overlay.CloseButtonVisible, 600));
        game.ClickClose();
        // Gives the events of the closed video some frames to arrive, so a second payment would
        // show up in the checks below.
        game.Step(5);
        Assert.Equal([true], answers);
        Assert.Equal(2, game.Probe.Tasks.Count);
    }

    [Fact]
    public void With_no_rewarded_video_ready_the_toast_shows_and_the_callback_gets_false_at_once()
    {
        // With a fill rate of 0 no ad loads, so the test waits with Linked; Ready would fail its
        // assertion.
        using var game = new AdsGame(("ads.fillRate", 0));
        game.Linked();
        game.Step(10);
        var native = new ToastRecorder();
        // The recorder can be put in only once the hub exists, hence after Linked.
        game.Hub!.Native = native;
        var answers = new List<bool>();
        MsgBus.ShowVideo(answers.Add);
        // No frame has run since the request, so the refusal was given inside ShowVideo.
        Assert.Equal([false], answers);
        Assert.Equal(["广告没有准备好,请保证网络通畅"], native.Toasts);
        Assert.Empty(game.Probe.Tasks);
    }

    [Theory]
    [InlineData(false, false)]  // skipped at once: closed without reward
    [InlineData(true, true)]    // watched until the reward
    public void A_rewarded_interstitial_ends_with_the_reward_or_without_it(bool waitForReward, bool expected)
    {
        using var game = new AdsGame();
        game.Ready();
        Assert.Equal(1, MsgBus.SendNil(MessageId.HasInterstitialVideo)!.AsInt());
        var answers = new List<bool>();
        MsgBus.SendCallBackBool(MessageId.ShowIntersVideo, answers.Add);
        Assert.True(game.Until(() => game.Overlay.CurrentCardKind == AdCardKind.RewardedInterstitial));
        if (waitForReward) Assert.True(game.Until(() => answers.Count > 0, 600));
        else
        {
            // Before the reward is earned the close button counts as a skip, which is what makes
            // the answer false.
            Assert.True(game.Overlay.CloseButtonSkips);
            game.ClickClose();
            Assert.True(game.Until(() => answers.Count > 0, 10));
        }
        Assert.Equal([expected], answers);
        // An earned reward sends the same number of task counts as a rewarded video, two; a
        // skipped one sends none.
        Assert.Equal(expected ? 2 : 0, game.Probe.Tasks.Count);
    }

    [Fact]
    public void Two_interstitial_requests_5_s_apart_the_second_answers_false_at_once()
    {
        // Without a close delay the card can be closed by the click right after it opens.
        using var game = new AdsGame(("ads.interstitialCloseDelay", 0));
        game.Ready();
        // Starts at second 12, beyond the 10 s interval. The second request comes at about 17,
        // only 5 s after the first, and is refused; the third comes at 23 or later and may show.
        game.Skip(12 - game.RealTime);
        var answers = new List<bool>();
        // The return value is 0 even though the ad will show; the real result reaches the callback
        // some frames later.
        Assert.Equal(0, MsgBus.SendCallBackBool(MessageId.ShowInterstitial, answers.Add)!.AsInt());
        Assert.True(game.Until(() => answers.Count == 1, 10));
        Assert.Equal([true], answers);
        game.ClickClose();

        game.Skip(5);
        MsgBus.ShowInterstitial(answers.Add);
        Assert.Equal([true, false], answers);
        Assert.Null(game.Overlay.CurrentCardKind);

        // Past the 10 s interval a request may show again.
        Assert.True(game.Until(() => RZUtilsAds.InterAdsIsLoaded()));
        game.Skip(6);
        MsgBus.ShowInterstitial(answers.Add);
        Assert.True(game.Until(() => answers.Count == 3, 10));
        Assert.Equal([true, false, true], answers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the main window's switch goes through the coin shop
    public void Ad_free_interstitial_requests_answer_true_at_once_without_a_card(bool throughCoinShop)
    {
        using var game = new AdsGame();
        game.Ready();
        if (throughCoinShop) CoinShopController.SetAdFree(true);
        else RZUtilsAds._RemoveAds = true;
        // Both ways of going ad-free must end in this one flag, which the request is then judged
        // by.
        Assert.True(RZUtilsAds._RemoveAds);
        game.Skip(11);
        var answers = new List<bool>();
        MsgBus.ShowInterstitial(answers.Add);
        Assert.Equal([true], answers);
        // The answer came at once, so a few frames are run to give a wrongly started card the
        // chance to appear.
        game.Step(3);
        Assert.Null(game.Overlay.CurrentCardKind);
    }

    [Fact]
    public void An_interstitial_loaded_3001_s_ago_is_dropped_before_it_can_show()
    {
        // No mediation app key: the mediation interstitial never fills, so only the primary one counts.
        using var game = new AdsGame(("ads.mediation.appKey", ""));
        var hub = game.Ready();
        int stamp = hub._InterAds!.Primary.ReadyStamp;
        // Lands exactly 3001 s after the load, so a stamp of 2 gives second 3003. No frame runs
        // before the request, so the expiry logged below happened within the request itself.
        game.Skip(stamp + 3001 - game.RealTime);
        var answers = new List<bool>();
        MsgBus.ShowInterstitial(answers.Add);
        Assert.Equal([false], answers);
        Assert.Contains("CleanAds/Interstitial", game.Probe.Logs);
        Assert.Equal(-1, hub._InterAds.Primary.ReadyStamp);
        game.Step(3);
        Assert.Null(game.Overlay.CurrentCardKind);
        // The expiry check runs on every tick of the rewarded formats too.
        Assert.Contains("CleanAds/VideoAds", game.Probe.Logs);
        // These formats were never requested; their ads are dropped by the three frames stepped
        // above.
        Assert.Contains("CleanAds/InterstitialVideoAds", game.Probe.Logs);
    }

    [Fact]
    public void An_interstitial_whose_sdk_reports_nothing_is_finished_by_the_watchdog_about_the_63rd_tick()
    {
        // Every show stays silent at this rate, so only the watchdog can complete the request.
        using var game = new AdsGame(("ads.silentShowRate", 1), ("ads.mediation.appKey", ""));
        var hub = game.Ready();
        game.Skip(11);
        var answers = new List<bool>();
        MsgBus.ShowInterstitial(answers.Add);
        Assert.Equal(FullScreenAdapter.WatchdogStart, hub._InterAds!.Primary.Watchdog);
        Assert.Equal(AdCardKind.Interstitial, game.Overlay.CurrentCardKind);
        int ticks = 0;
        // One step counts as one tick; the cap of 200 ends the loop if the watchdog never fires.
        while (answers.Count == 0 && ticks < 200) { game.Step(); ticks++; }
        Assert.Equal([true], answers);
        // An exact count, so changing the watchdog's start value or the way it runs down breaks
        // this test.
        Assert.Equal(63, ticks);
        // Back at -1 the watchdog is disarmed and cannot finish the same show again.
        Assert.Equal(-1, hub._InterAds.Primary.Watchdog);
    }

    [Fact]
    public void Sdk_events_arrive_off_the_main_thread_and_the_hub_acts_on_them_on_the_main_thread()
    {
        using var game = new AdsGame(("ads.interstitialCloseDelay", 0));
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Must be subscribed before Ready, as initialization completes during that boot. The lock
        // is needed because the handler runs on the SDK's event thread while the list belongs to
        // the test's thread.
        MediationAds.OnInitializationCompleted += () => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        var hub = game.Ready();
        var ad = hub._InterAds!.Primary.Ad!;
        ad.OnAdOpened += () => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        // Stands for "not called yet", so the wait below ends once the callback has stored a
        // thread id.
        int callbackThread = -1;
        game.Skip(11);
        MsgBus.ShowInterstitial(_ => callbackThread = Environment.CurrentManagedThreadId);
        Assert.True(game.Until(() => callbackThread != -1, 10));

        // One entry from the initialization and one from the opened ad, both expected on the
        // single event thread.
        Assert.Equal(2, threads.Count);
        Assert.All(threads, id => Assert.Equal(DesktopSdk.EventThreadId, id));
        Assert.NotEqual(mainThread, DesktopSdk.EventThreadId);
        Assert.Equal(mainThread, callbackThread);
    }

    [Fact]
    public void Past_the_play_time_threshold_a_rewarded_video_brings_a_bonus_app_open_ad_first_and_still_pays()
    {
        using var game = new AdsGame();
        game.Ready();
        // The bonus needs an app-open ad that is already loaded and allowed to show.
        game.AllowOpenAds();
        // 15000 s less 10 s per launch: with 1500 launches the threshold is 0.
        RZUtilsAds.inst!.Native.LaunchCountSource = static () => 1500;
        var answers = new List<bool>();
        MsgBus.ShowVideo(answers.Add);
        Assert.Contains("AddOpenAd_Video/LogIn:1500_1", game.Probe.Logs);
        game.Step(2);
        Assert.Equal(AdCardKind.AppOpen, game.Overlay.CurrentCardKind);
        // The reward must not be paid while the app-open ad is still in front of the video.
        Assert.Empty(answers);
        Assert.True(game.Until(() => game.Overlay.CloseButtonVisible));
        game.ClickClose();
        // The video waited behind the app-open ad and now plays.
        Assert.True(game.Until(() => answers.Count > 0, 10));
        Assert.Equal(AdCardKind.Rewarded, game.Overlay.CurrentCardKind);
        Assert.Equal([true], answers);
        Assert.Equal(1, Controller().OpenAdBonusCount);
    }

    [Fact]
    public void Below_the_threshold_no_bonus_app_open_ad_comes_and_without_an_interstitial_the_app_open_ad_stands_in()
    {
        using var game = new AdsGame(("ads.primary.interstitial", Array.Empty<string>()), ("ads.mediation.appKey", ""));
        game.Linked();
        game.AllowOpenAds();
        game.Skip(11);
        var answers = new List<bool>();
        MsgBus.ShowInterstitial(answers.Add);
        // The caller asked for an interstitial and gets false, even though an app-open ad takes
        // its place on screen.
        Assert.Equal([false], answers);
        Assert.Contains("SwitchInterAds/OpenAds", game.Probe.Logs);
        game.Step(2);
        Assert.Equal(AdCardKind.AppOpen, game.Overlay.CurrentCardKind);
        Assert.Equal(0, Controller().OpenAdBonusCount);
    }

    [Fact]
    public void The_app_open_ad_is_reloaded_about_every_minute_while_none_is_loaded()
    {
        using var game = new AdsGame();
        game.Linked();
        game.AllowOpenAds();
        // Showing uses up the loaded ad, which leaves none available and lets the reload timing be
        // observed.
        SDKUtils.inst!.ShowOpenAd();
        game.Step(2);
        Assert.True(game.Until(() => game.Overlay.CloseButtonVisible));
        game.ClickClose();
        Assert.False(SDKUtils.inst.IsOpenAdAvailable());
        game.Advance(30);
        Assert.False(SDKUtils.inst.IsOpenAdAvailable());
        // The limit is in frames, 2400 of them, on top of the 30 s already advanced.
        Assert.True(game.Until(() => SDKUtils.inst.IsOpenAdAvailable(), 60 * 40));
        Assert.InRange(Controller().OpenAdReloadAccumulator, 0, 3000);
    }

    [Fact]
    public void Without_primary_rewarded_ads_the_mediation_video_of_slot_1_stands_in_and_pays_when_watched()
    {
        using var game = new AdsGame(("ads.primary.rewarded1", new[] { "" }), ("ads.primary.rewarded2", new[] { "" }));
        var hub = game.Linked();
        Assert.True(game.Until(() => RZUtilsAds.CanLookVideo()));
        Assert.Equal(-1, hub._VideoAds1!.Primary.ReadyStamp);
        // With no primary ad the slot reports the stamp of its mediation ad.
        Assert.Equal(hub._VideoAds1.Mediation!.ReadyStamp, hub._VideoAds1.ReadyStamp);
        var answers = new List<bool>();
        MsgBus.ShowVideo(answers.Add);
        // Needs up to 600 frames, not the 30 of the primary video, because this one pays when the
        // reward is granted and not on its impression.
        Assert.True(game.Until(() => answers.Count > 0, 600));
        Assert.Equal([true], answers);
        Assert.True(game.Overlay.RewardGranted);
    }

    /// <summary>
    /// Single throws unless exactly one ads controller is registered in the running session.
    /// </summary>
    static AdsController Controller() =>
        GameSession.Current.Registry!.GameModules!.OfType<AdsController>().Single();
}

/// <summary>The desktop native side, recording the toasts instead of showing them.</summary>
sealed class ToastRecorder : AdsNative
{
    public List<string> Toasts { get; } = new();

    /// <summary>
    /// Keeps the key as passed and does not call the base, so nothing is displayed and tests can
    /// compare the exact text.
    /// </summary>
    public override void Toast(string key) => Toasts.Add(key);
}
