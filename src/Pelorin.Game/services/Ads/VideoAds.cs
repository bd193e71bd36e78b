/*
 * Requests a rewarded ad for the current id and turns the SDK's callbacks into adapter state. A
 * successful load subscribes the handlers, stores the ad and marks it loaded; opening or a failed
 * show marks it gone, and an impression or reward sets SHOW. Load callbacks arrive on the SDK's
 * thread, so _ad is accessed through Volatile or Interlocked.
 */
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The primary SDK's rewarded video. The reward counts as soon as the impression is recorded (or the reward
/// callback runs); closing never reports "no reward".
/// </summary>
public sealed class VideoAds : FullScreenAdapter
{
    readonly Action<RewardedAd?, AdError?> _onLoaded;
    /// <summary>
    /// Kept in a field so that DropAd removes the same delegate OnLoaded added.
    /// </summary>
    readonly Action _onOpened;
    readonly Action<AdError> _onShowFailed;
    readonly Action _onImpression;
    readonly Action<Reward> _onReward;
    RewardedAd? _ad;

    public VideoAds(IReadOnlyList<string> ids, AdClock clock) : base(ids, clock)
    {
        _onLoaded = OnLoaded;
        _onOpened = OnOpenedOrFailed;
        _onShowFailed = _ => OnOpenedOrFailed();
        _onImpression = () => State = AdLoadState.SHOW;
        _onReward = _ => State = AdLoadState.SHOW;
    }

    public override string Name => "VideoAds";

    public override float RetryDelay => 20;

    public override int Tick(float deltaSeconds)
    {
        CheckExpiry();
        return base.Tick(deltaSeconds);
    }

    protected override void StartLoading() => RewardedAd.Load(CurrentId, BuildRequest(), _onLoaded);

    // SDK thread.
    void OnLoaded(RewardedAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            ReportLoadFailed();
            return;
        }
        // Closed and clicked need nothing.
        ad.OnAdOpened += _onOpened;
        ad.OnAdFailedToShow += _onShowFailed;
        ad.OnAdImpressionRecorded += _onImpression;
        // Stored before MarkLoaded, so a Show that follows the loaded mark finds the ad.
        Volatile.Write(ref _ad, ad);
        MarkLoaded();
    }

    // SDK thread.
    void OnOpenedOrFailed() => MarkGone();

    public override void Show() => Volatile.Read(ref _ad)?.Show(_onReward);

    protected override void DropAd()
    {
        // The exchange gives the ad to one caller; a repeated or concurrent drop gets null and
        // returns before Destroy.
        var ad = Interlocked.Exchange(ref _ad, null);
        if (ad == null) return;
        ad.OnAdOpened -= _onOpened;
        ad.OnAdFailedToShow -= _onShowFailed;
        ad.OnAdImpressionRecorded -= _onImpression;
        ad.Destroy();
    }
}
