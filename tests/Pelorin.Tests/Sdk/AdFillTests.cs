/*
 * Makes ad loads fail on purpose inside a fresh SdkHarness and checks what the callbacks report.
 * With the fill rate at 0, one test drives a single format through its own API and another counts
 * how often rewarded mediation calls itself unavailable; a third asks for an ad with an empty unit
 * id. Callbacks write to captured locals, which the test polls or reads after advancing the
 * harness.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin.Tests.Sdk;

/// <summary>With nothing to fill, every format reports a failed load and nothing appears on screen.</summary>
[Collection(SdkCollection.Name)]
public sealed class AdFillTests
{
    public static TheoryData<string> Formats => ["interstitial", "rewarded", "rewarded-interstitial", "banner", "mediation-interstitial"];

    [Theory]
    [MemberData(nameof(Formats))]
    public void Fill_rate_zero_answers_every_load_with_no_fill(string format)
    {
        using var h = new SdkHarness(("ads.fillRate", "0"));
        AdError? error = null;
        bool loaded = false;
        switch (format)
        {
            case "interstitial": InterstitialAd.Load("u", new AdRequest(), (a, e) => { loaded = a != null; error = e; }); break;
            case "rewarded": RewardedAd.Load("u", new AdRequest(), (a, e) => { loaded = a != null; error = e; }); break;
            case "rewarded-interstitial": RewardedInterstitialAd.Load("u", new AdRequest(), (a, e) => { loaded = a != null; error = e; }); break;
            case "banner":
                var banner = new BannerView("u", AdSize.AnchoredAdaptive(360), AdPosition.Bottom);
                banner.OnBannerLoaded += () => loaded = true;
                banner.OnBannerLoadFailed += e => error = e;
                banner.LoadAd(new AdRequest());
                break;
            // Takes any name without a case of its own, so a format added to Formats but not here
            // would quietly test mediation again.
            default:
                MediationAds.Init("key", MediationAdUnit.Interstitial);
                MediationAds.OnInterstitialReady += () => loaded = true;
                MediationAds.OnInterstitialLoadFailed += e => error = e;
                MediationAds.LoadInterstitial();
                break;
        }
        // Waiting for either outcome lets an unwanted fill fail at the next assert instead of
        // running out of frames.
        Assert.True(h.RunUntil(() => error != null || loaded));
        Assert.False(loaded);
        Assert.Equal(AdError.NoFill, error!.Code);
        Assert.Equal(0, h.Overlay.VisibleBannerCount);
        Assert.False(MediationAds.IsInterstitialReady());
    }

    [Fact]
    public void Mediation_rewarded_reports_unavailable_and_keeps_retrying_by_itself()
    {
        using var h = new SdkHarness(("ads.fillRate", "0"));
        int unavailable = 0;
        MediationAds.OnRewardedVideoAvailabilityChanged += available => { if (!available) Interlocked.Increment(ref unavailable); };
        MediationAds.Init("key", MediationAdUnit.RewardedVideo, MediationAdUnit.Interstitial);
        h.Advance(25);
        // The test itself never asks for a load, so a second report within 25 simulated seconds
        // must come from the SDK's own retry.
        Assert.InRange(Volatile.Read(ref unavailable), 2, 3);
        Assert.False(MediationAds.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_empty_ad_unit_id_fails_as_an_invalid_request()
    {
        using var h = new SdkHarness();
        AdError? error = null;
        // The null request is not what fails: rewarded loads elsewhere pass null and still fill.
        InterstitialAd.Load("", null, (_, e) => error = e);
        Assert.True(h.RunUntil(() => error != null));
        Assert.Equal(AdError.InvalidRequest, error!.Code);
    }
}
