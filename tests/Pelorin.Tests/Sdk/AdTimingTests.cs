/*
 * Measures when ad callbacks arrive and on which thread. Each test builds an SdkHarness with
 * settings that fix what it depends on, starts loads, then moves simulated frames until the
 * callbacks have stored their results. Between them the tests check the delay against the host
 * clock, the thread id behind each event, and that two runs with equal settings give equal
 * outcomes.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin.Tests.Sdk;

/// <summary>Loads follow the host's simulated real-time clock, and every event arrives on the SDK thread.</summary>
[Collection(SdkCollection.Name)]
public sealed class AdTimingTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(2.5)]
    public void Load_completes_after_the_configured_delay_of_simulated_real_time(double delay)
    {
        // Equal minimum and maximum leave one possible delay, so the arrival time can be
        // predicted.
        using var h = new SdkHarness(("ads.loadDelayMin", $"{delay}"), ("ads.loadDelayMax", $"{delay}"));
        h.Frames(1);
        double start = h.Now;
        double? arrivedAt = null;
        InterstitialAd? ad = null;
        InterstitialAd.Load("unit-1", new AdRequest(), (a, e) => { ad = a; arrivedAt = h.Host.Clock.RealTimeSinceStartup; });

        // Headless frames take microseconds of wall time; only the simulated clock moves the load on.
        h.Advance(delay - 2 * SdkHarness.Step);
        Assert.Null(arrivedAt);
        // The clock stands about two steps short of the delay, so three frames must be enough.
        // With a delay of 1.0 the load is still pending at 1.0 minus two steps and has to land by
        // 1.0 plus two.
        Assert.True(h.RunUntil(() => arrivedAt != null, maxFrames: 3));
        Assert.NotNull(ad);
        Assert.InRange(arrivedAt!.Value - start, delay - 1e-9, delay + 2 * SdkHarness.Step);
        Assert.Equal(start + delay, ad!.LoadedAt, 1);
    }

    [Fact]
    public void Every_sdk_event_is_raised_on_the_sdk_thread_not_the_main_thread()
    {
        using var h = new SdkHarness(("ads.rewardedDuration", "1"));
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        // Keeps one thread id per name; an event raised twice leaves its latest thread.
        void Note(string what) => threads[what] = Environment.CurrentManagedThreadId;

        PrimaryAds.Initialize(_ => Note("init"));
        RewardedAd? ad = null;
        RewardedAd.Load("unit-r", new AdRequest(), (a, _) => { ad = a; Note("load"); });
        var banner = new BannerView("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.OnBannerLoaded += () => Note("banner");
        banner.LoadAd(new AdRequest());
        MediationAds.OnInitializationCompleted += () => Note("mediation-init");
        MediationAds.OnRewardedVideoAvailabilityChanged += _ => Note("mediation-available");
        MediationAds.Init("key", MediationAdUnit.RewardedVideo);
        Assert.True(h.RunUntil(() => ad != null && threads.ContainsKey("banner") && threads.ContainsKey("mediation-available")));

        ad!.OnAdOpened += () => Note("opened");
        ad.OnAdImpressionRecorded += () => Note("impression");
        ad.OnAdClosed += () => Note("closed");
        ad.Show(_ => Note("reward"));
        // Runs past the 1-second rewarded duration before closing, so the reward is due as well as
        // the close.
        h.Advance(1.2);
        h.ClickClose();

        // Comparing the full list of names catches an event that never fired, which the loop below
        // would pass over. Sorting is needed because the dictionary keeps no order.
        Assert.Equal(["banner", "closed", "impression", "init", "load", "mediation-available", "mediation-init", "opened", "reward"],
            threads.Keys.Order());
        foreach (var (what, id) in threads)
        {
            Assert.NotEqual(h.MainThreadId, id);
            Assert.True(id == DesktopSdk.EventThreadId, what);
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_fills_and_delays()
    {
        // Disposes its harness before returning, so the second run starts on a new one. The frame
        // number is stored with each fill, which makes the comparison cover delays and arrival
        // order too.
        static List<(bool Filled, long Frame)> Run()
        {
            using var h = new SdkHarness(("ads.fillRate", "0.5"));
            var outcomes = new List<(bool, long)>();
            for (int i = 0; i < 12; i++)
                RewardedAd.Load("unit", null, (a, _) => { lock (outcomes) outcomes.Add((a != null, h.Host.Clock.FrameCount)); });
            Assert.True(h.RunUntil(() => { lock (outcomes) return outcomes.Count == 12; }));
            return outcomes;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Two lists of nothing but fills would also be equal; needing both outcomes shows the draw
        // really varied.
        Assert.Contains(first, o => o.Filled);
        Assert.Contains(first, o => !o.Filled);
    }
}
