using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The mediation SDK's rewarded video, the fallback of rewarded slot 1. The SDK loads by itself; the adapter
/// follows its availability (stamped with the game clock) and reports the reward.
/// </summary>
public sealed class MediationRewardedAdapter : FullScreenAdapter
{
    readonly Action<bool> _onAvailability;
    readonly Action _onOpened;
    readonly Action<AdError> _onShowFailed;
    readonly Action<Reward> _onRewarded;
    bool _subscribed;

    public MediationRewardedAdapter(IReadOnlyList<string> ids, AdClock clock) : base(ids, clock)
    {
        _onAvailability = OnAvailability;
        _onOpened = OnOpenedOrFailed;
        _onShowFailed = _ => OnOpenedOrFailed();
        _onRewarded = _ => State = AdLoadState.SHOW;
    }

    public override string Name => "MediationRewarded";

    public override float RetryDelay => 20;

    protected override void StartLoading()
    {
        if (_subscribed) return;
        _subscribed = true;
        // Closed needs nothing.
        MediationAds.OnRewardedVideoAvailabilityChanged += _onAvailability;
        MediationAds.OnRewardedVideoOpened += _onOpened;
        MediationAds.OnRewardedVideoShowFailed += _onShowFailed;
        MediationAds.OnRewardedVideoRewarded += _onRewarded;
    }

    // SDK thread.
    void OnAvailability(bool available)
    {
        if (!available)
        {
            ReportLoadFailed();
            return;
        }
        ReadyStamp = Stamp(Clock.GameSeconds);
        State = AdLoadState.DONE;
    }

    // SDK thread.
    void OnOpenedOrFailed()
    {
        State = AdLoadState.NONE;
        ReadyStamp = -1;
    }

    public override void Show() => MediationAds.ShowRewardedVideo();
}
