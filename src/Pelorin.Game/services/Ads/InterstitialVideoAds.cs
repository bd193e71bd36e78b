/*
 * Loads and shows one rewarded interstitial at a time and turns its SDK callbacks into adapter
 * states. A load stores the ad and marks it DONE, or raises a flag that makes a later Poll try the
 * next id. Once shown, opening resets the state to NONE, then the reward sets SHOW or an
 * unrewarded close sets CLOSE.
 */
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The primary SDK's rewarded interstitial: the reward callback reports 1; a close before the reward reports 0.
/// </summary>
public sealed class InterstitialVideoAds : FullScreenAdapter
{
    /// <summary>
    /// Held in fields so that DropAd unsubscribes the very delegates OnLoaded subscribed.
    /// </summary>
    readonly Action<RewardedInterstitialAd?, AdError?> _onLoaded;
    readonly Action _onOpened;
    readonly Action _onClosed;
    readonly Action<AdError> _onShowFailed;
    readonly Action<Reward> _onReward;
    RewardedInterstitialAd? _ad;

    public InterstitialVideoAds(IReadOnlyList<string> ids, AdClock clock) : base(ids, clock)
    {
        _onLoaded = OnLoaded;
        _onOpened = OnOpenedOrFailed;
        _onClosed = () => ChangeStateUnless(AdLoadState.SHOW, AdLoadState.CLOSE);
        _onShowFailed = _ => OnOpenedOrFailed();
        _onReward = _ => State = AdLoadState.SHOW;
    }

    public override string Name => "InterstitialVideoAds";

    public override float RetryDelay => 20;

    public override int Tick(float deltaSeconds)
    {
        // Runs first, so the base tick already sees an expired ad as NONE.
        CheckExpiry();
        return base.Tick(deltaSeconds);
    }

    /// <summary>An empty id loads nothing, and the adapter stays loading.</summary>
    protected override void StartLoading()
    {
        string id = CurrentId;
        if (id.Length == 0) return;
        DropAd();
        RewardedInterstitialAd.Load(id, BuildRequest(), _onLoaded);
    }

    // SDK thread.
    void OnLoaded(RewardedInterstitialAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            ReportLoadFailed();
            return;
        }
        // The impression needs nothing.
        ad.OnAdOpened += _onOpened;
        ad.OnAdClosed += _onClosed;
        ad.OnAdFailedToShow += _onShowFailed;
        // Stored after subscribing and before MarkLoaded, so DONE is set only once Show has an ad.
        Volatile.Write(ref _ad, ad);
        MarkLoaded();
    }

    // SDK thread.
    void OnOpenedOrFailed() => MarkGone();

    public override void Show() => Volatile.Read(ref _ad)?.Show(_onReward);

    protected override void DropAd()
    {
        // The exchange hands the ad to one caller only, so it is not destroyed twice.
        var ad = Interlocked.Exchange(ref _ad, null);
        if (ad == null) return;
        ad.OnAdOpened -= _onOpened;
        ad.OnAdClosed -= _onClosed;
        ad.OnAdFailedToShow -= _onShowFailed;
        ad.Destroy();
    }
}
